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

    Task<WalletReply> GetStatementAsync(string walletId, CancellationToken cancellationToken = default);

    Task<WalletReply> FundAsync(string walletId, string email, string amount, string phone, CancellationToken cancellationToken = default);

    Task<WalletReply> WithdrawAsync(string walletId, string email, string amount, string phone, string deviceId, CancellationToken cancellationToken = default);

    Task<WalletReply> GeneratePaymentLinkAsync(string walletId, string email, string amount, string phone, string redirectUrl, CancellationToken cancellationToken = default);
}
