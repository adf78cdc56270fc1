using System.Net;

namespace Baize.Server.Backend.Accounts;

/// <summary>
/// Where the per-account backoff of <see cref="LoginThrottle"/> is kept when several nodes must share it,
/// so guesses spread over the nodes slow down as they would on one. Each method may throw
/// <see cref="InvalidOperationException"/> when the shared store does not answer; the throttle then counts in process.
/// </summary>
public interface ISharedLoginThrottle
{
    /// <summary>Until when (unix ms) password checks of the account are refused to this client; 0 when not.</summary>
    long BlockedUntil(string accountKey, IPAddress? client);

    /// <summary>Counts a wrong password and, past <paramref name="freeFailures"/>, starts or doubles the wait.</summary>
    void Failed(string accountKey, long nowMs, int freeFailures, long backoffMs, long maxBackoffMs);

    /// <summary>A right password: the count and the wait end, and the client's address is trusted for the account.</summary>
    void Succeeded(string accountKey, IPAddress? client, int maxTrusted, long keepMs);
}
