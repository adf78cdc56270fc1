/*
 * Sends the server's tournament calls over HTTP and hands back each answer as a status code with a
 * parsed JSON body. The public methods only choose verb, path and body; SendAsync then adds the
 * session ticket, sets the deadline and reads the reply. An HTTP error status comes back as an
 * ordinary reply, while a network failure or a missed deadline surfaces as an exception from the
 * returned task. The fields are set once in the constructor.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Baize.Engine.Platform.Tournament;
using Baize.Engine.Platform.Wallet;

namespace Baize.Net.Tournament;

/// <summary>The game's client of the server's tournament paths ("/tournament_enter", "/tournament_leave", "/tournament_held", "/tournament/{id}").</summary>
public sealed class TournamentClient : ITournamentClient
{
    private readonly HttpClient _http;
    private readonly string _serverUrl;
    private readonly Func<string?> _sessionTicket;
    private readonly TimeSpan _timeout;

    /// <param name="http">The client every call goes through.</param>
    /// <param name="serverUrl">The server's base address.</param>
    /// <param name="sessionTicket">The current backend session ticket, read at each call.</param>
    /// <param name="timeout">How long one exchange may take before it counts as failed (default 20 s).</param>
    public TournamentClient(HttpClient http, string serverUrl, Func<string?> sessionTicket, TimeSpan? timeout = null)
    {
        _http = http;
        // The paths added later start with a slash, so a base ending in one would otherwise give
        // "//tournament_enter".
        _serverUrl = serverUrl.TrimEnd('/');
        _sessionTicket = sessionTicket;
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
    }

    public Task<WalletReply> EnterAsync(int tableId, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, "/tournament_enter", new JsonObject { ["table_id"] = tableId }, cancellationToken);

    public Task<WalletReply> LeaveAsync(string tournamentId, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, "/tournament_leave", new JsonObject { ["tournament_id"] = tournamentId }, cancellationToken);

    public Task<WalletReply> HeldAsync(CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, "/tournament_held", null, cancellationToken);

    /// <summary>
    /// Escaping keeps the id inside one path segment: "a/b" is sent as "a%2Fb".
    /// </summary>
    public Task<WalletReply> GetAsync(string tournamentId, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, "/tournament/" + Uri.EscapeDataString(tournamentId), null, cancellationToken);

    private async Task<WalletReply> SendAsync(HttpMethod method, string path, JsonObject? body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, _serverUrl + path);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }

        // With a null or empty ticket the request still goes out, only without the Authorization
        // header.
        if (_sessionTicket() is { Length: > 0 } ticket)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // One deadline covers both the sending and the reading of the body. Passing it, like a
        // cancel by the caller, throws OperationCanceledException instead of giving a reply.
        deadline.CancelAfter(_timeout);
        using var response = await _http.SendAsync(request, deadline.Token).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
        JsonObject? parsed = null;
        try
        {
            // Valid JSON that is not an object, such as [1], also leaves the body null, through
            // the cast.
            parsed = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            // Not JSON: the caller sees a reply without a body.
        }

        return new WalletReply((int)response.StatusCode, parsed);
    }
}
