namespace Baize.Engine.Platform.Backend;

/// <summary>
/// The game's view of the game backend: accounts, per-player records, title data, friends and the
/// token the relay and chat accept. Every call completes with a result object; failures (network,
/// refused input, a missing session) come back as <see cref="BackendErrorCode"/> values, never as
/// exceptions. A successful login keeps the session in the client for the calls that follow.
/// </summary>
public interface IBackendClient
{
    /// <summary>True while the client holds a login session.</summary>
    bool HasSession { get; }

    /// <summary>The logged-in player's backend id, or null before a login.</summary>
    string? BackendId { get; }

    /// <summary>The session ticket other services (the wallet) accept as the player's bearer; null before a login. Never logged.</summary>
    string? SessionTicket { get; }

    /// <summary>Logs in with a device-held identifier; creates the account when asked and none exists.</summary>
    Task<BackendResult<BackendLogin>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default);

    Task<BackendResult<BackendLogin>> LoginWithEmailAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>Creates an e-mail account and logs into it. The user name is optional.</summary>
    Task<BackendResult<BackendLogin>> RegisterAsync(string email, string password, string? userName, CancellationToken cancellationToken = default);

    /// <summary>Asks for a recovery mail. Succeeds whether or not the address has an account.</summary>
    Task<BackendResult> SendRecoveryEmailAsync(string email, CancellationToken cancellationToken = default);

    Task<BackendResult> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default);

    /// <summary>Reads a player's display name; the logged-in player's own when <paramref name="backendId"/> is null.</summary>
    Task<BackendResult<string>> GetDisplayNameAsync(string? backendId = null, CancellationToken cancellationToken = default);

    /// <summary>Writes the given keys of the logged-in player's records, all with one permission.</summary>
    Task<BackendResult> UpdateRecordsAsync(IReadOnlyDictionary<string, string> records, RecordPermission permission, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads every readable record of one player: all of one's own (<paramref name="backendId"/> null or
    /// one's own id), only the public ones of another player.
    /// </summary>
    Task<BackendResult<IReadOnlyDictionary<string, PlayerRecord>>> GetRecordsAsync(string? backendId = null, CancellationToken cancellationToken = default);

    Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(CancellationToken cancellationToken = default);

    Task<BackendResult> AddFriendAsync(string friendBackendId, CancellationToken cancellationToken = default);

    Task<BackendResult> RemoveFriendAsync(string friendBackendId, CancellationToken cancellationToken = default);

    Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendsAsync(CancellationToken cancellationToken = default);

    /// <summary>Open friend requests: players who put this one on their list and are not on its list yet.</summary>
    Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendRequestsAsync(CancellationToken cancellationToken = default);

    /// <summary>A short-lived signed token carrying the backend id, for the relay and the chat service.</summary>
    Task<BackendResult<RelayToken>> GetRelayTokenAsync(CancellationToken cancellationToken = default);

    /// <summary>Forgets the session (account switch).</summary>
    void ClearSession();
}
