/*
 * Wraps a real backend client so that a test can make record reads fail while everything else
 * keeps working. Calls go straight to the inner client, which holds the session; the wrapper's
 * only state of its own is the FailRecordReads switch. GetRecordsAsync looks at that switch on
 * each call, so a test can log in normally, break the reads, and later restore them on the same
 * instance.
 */
using Baize.Engine.Platform.Backend;

namespace Baize.Game.Tests.Wallet;

/// <summary>The real backend, except that reading one's own records can be made to fail.</summary>
public sealed class FlakyRecordsBackend(IBackendClient inner) : IBackendClient
{
    /// <summary>
    /// Off by default, so the wrapper starts out transparent. Logging in or clearing the session
    /// does not reset it; it stays as the test last set it.
    /// </summary>
    public bool FailRecordReads { get; set; }

    /// <summary>
    /// Read from the inner client each time rather than copied, so a login or ClearSession made
    /// through the wrapper shows here at once.
    /// </summary>
    public bool HasSession => inner.HasSession;
    public string? BackendId => inner.BackendId;
    public string? SessionTicket => inner.SessionTicket;

    /// <summary>
    /// The failure is an already completed task with a ServerError result, not an exception, so
    /// callers meet it on their result-checking path. The inner client is not called at all, and
    /// the switch applies whichever backendId is asked for.
    /// </summary>
    public Task<BackendResult<IReadOnlyDictionary<string, PlayerRecord>>> GetRecordsAsync(string? backendId = null, CancellationToken cancellationToken = default) =>
        FailRecordReads
            ? Task.FromResult(BackendResult<IReadOnlyDictionary<string, PlayerRecord>>.Fail(BackendErrorCode.ServerError, "The backend is unavailable (test)."))
            : inner.GetRecordsAsync(backendId, cancellationToken);

    public Task<BackendResult<BackendLogin>> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default) => inner.LoginWithCustomIdAsync(customId, createAccount, cancellationToken);
    public Task<BackendResult<BackendLogin>> LoginWithEmailAsync(string email, string password, CancellationToken cancellationToken = default) => inner.LoginWithEmailAsync(email, password, cancellationToken);
    public Task<BackendResult<BackendLogin>> RegisterAsync(string email, string password, string? userName, CancellationToken cancellationToken = default) => inner.RegisterAsync(email, password, userName, cancellationToken);
    public Task<BackendResult> SendRecoveryEmailAsync(string email, CancellationToken cancellationToken = default) => inner.SendRecoveryEmailAsync(email, cancellationToken);
    public Task<BackendResult> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) => inner.SetDisplayNameAsync(displayName, cancellationToken);
    public Task<BackendResult<string>> GetDisplayNameAsync(string? backendId = null, CancellationToken cancellationToken = default) => inner.GetDisplayNameAsync(backendId, cancellationToken);
    /// <summary>
    /// Writes still reach the real backend while reads fail, so records saved in that time can be
    /// read once the switch is off again.
    /// </summary>
    public Task<BackendResult> UpdateRecordsAsync(IReadOnlyDictionary<string, string> records, RecordPermission permission, CancellationToken cancellationToken = default) => inner.UpdateRecordsAsync(records, permission, cancellationToken);
    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(CancellationToken cancellationToken = default) => inner.GetTitleDataAsync(cancellationToken);
    public Task<BackendResult> AddFriendAsync(string friendBackendId, CancellationToken cancellationToken = default) => inner.AddFriendAsync(friendBackendId, cancellationToken);
    public Task<BackendResult> RemoveFriendAsync(string friendBackendId, CancellationToken cancellationToken = default) => inner.RemoveFriendAsync(friendBackendId, cancellationToken);
    public Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendsAsync(CancellationToken cancellationToken = default) => inner.GetFriendsAsync(cancellationToken);
    public Task<BackendResult<IReadOnlyList<BackendFriend>>> GetFriendRequestsAsync(CancellationToken cancellationToken = default) => inner.GetFriendRequestsAsync(cancellationToken);
    public Task<BackendResult<RelayToken>> GetRelayTokenAsync(CancellationToken cancellationToken = default) => inner.GetRelayTokenAsync(cancellationToken);
    public void ClearSession() => inner.ClearSession();
}
