namespace Baize.Engine.Platform.Wallet;

/// <summary>
/// The wallet server as the game calls it. Every call carries the player's session; one that gets no
/// answer in time fails (its task faults or is cancelled), and the caller decides whether to retry.
/// </summary>
public interface IWalletClient
{
    Task<WalletReply> CreateWalletAsync(string backendId, string? payoutPhone = null, CancellationToken cancellationToken = default);

    /// <summary>Moves withdrawals to another number; <paramref name="password"/> is the account's secret, asked again.</summary>
    Task<WalletReply> ChangePayoutNumberAsync(string walletId, string phone, string password, CancellationToken cancellationToken = default);

    Task<WalletReply> GetDetailsAsync(string walletId, CancellationToken cancellationToken = default);

    /// <summary>Pays the house; <paramref name="idempotencyKey"/> stays the same across retries of one payment.</summary>
    Task<WalletReply> TransferAsync(string origin, string destination, long amount, string narrative, string idempotencyKey, bool withSecret = true, CancellationToken cancellationToken = default);

    /// <summary>Pays the player who registered <paramref name="email"/>; the server resolves the address.</summary>
    Task<WalletReply> TransferToEmailAsync(string origin, string house, long amount, string email, string idempotencyKey, CancellationToken cancellationToken = default);

    /// <summary>
    /// Buys shop item <paramref name="item"/> ("cue" or "chat") number <paramref name="index"/> at the
    /// server's price; the answer's "owned" is the owned list after it. One key per purchase, kept across retries.
    /// </summary>
    Task<WalletReply> PurchaseAsync(string walletId, string item, int index, string idempotencyKey, CancellationToken cancellationToken = default);

    /// <summary>
    /// Has the server charge the player's stake for match <paramref name="match"/> (from 1, one more per
    /// rematch) of room <paramref name="room"/> at table <paramref name="table"/>; the stake is the server's.
    /// The answer's "state" is "waiting" (for the other stake), "ready", or a final one ("called_off", ...).
    /// </summary>
    Task<WalletReply> ChargeMatchStakeAsync(string room, int match, int table, CancellationToken cancellationToken = default);

    /// <summary>How the match's stakes stand; once settled, "winnings" is what the server paid this player.</summary>
    Task<WalletReply> GetMatchStakeAsync(string room, int match, CancellationToken cancellationToken = default);

    /// <summary>Gives up waiting for the other player's stake: the match is called off unless both stakes are in.</summary>
    Task<WalletReply> CallOffMatchStakeAsync(string room, int match, CancellationToken cancellationToken = default);

    Task<WalletReply> GetStatementAsync(string walletId, CancellationToken cancellationToken = default);

    Task<WalletReply> FundAsync(string walletId, string email, string amount, string phone, CancellationToken cancellationToken = default);

    Task<WalletReply> WithdrawAsync(string walletId, string email, string amount, string phone, string deviceId, CancellationToken cancellationToken = default);

    Task<WalletReply> GeneratePaymentLinkAsync(string walletId, string email, string amount, string phone, string redirectUrl, CancellationToken cancellationToken = default);
}
