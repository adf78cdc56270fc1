/*
 * Takes the ticket from the Authorization header and lets SessionStore resolve it to an account
 * id, with null meaning not authenticated.
 */
using Microsoft.AspNetCore.Http;

namespace Baize.Server.Backend.Accounts;

/// <summary>Finds the account behind the "Authorization: Bearer {ticket}" header of a call.</summary>
public sealed class SessionAuthenticator
{
    private const string Scheme = "Bearer ";
    private readonly SessionStore _sessions;

    public SessionAuthenticator(SessionStore sessions)
    {
        _sessions = sessions;
    }

    public async Task<string?> AuthenticateAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // A missing header reads as "" and fails here, as does "bearer" in lower case.
        if (!header.StartsWith(Scheme, StringComparison.Ordinal))
        {
            return null;
        }

        var ticket = header[Scheme.Length..].Trim();
        // "Bearer " followed only by spaces ends here without a lookup.
        return ticket.Length == 0 ? null : await _sessions.FindAccountAsync(ticket).ConfigureAwait(false);
    }
}
