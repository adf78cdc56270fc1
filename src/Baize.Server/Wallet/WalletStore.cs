using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>
/// The wallet's own rows beside the ledger: deposits, withdrawals, idempotency keys and the match
/// entitlements a payout claims. One method per statement; the rules of who may do what stay in
/// <see cref="WalletService"/>. Methods taking a <see cref="SqlSession"/> run in the caller's transaction.
/// </summary>
public sealed class WalletStore
{
    private readonly WalletLedger _ledger;

    public WalletStore(WalletLedger ledger)
    {
        _ledger = ledger;
    }

    /// <summary>Records a pending deposit asked for by a prompt on the payer's phone.</summary>
    public Task InsertPhoneDepositAsync(string depositId, string walletId, long amount, string phone) =>
        _ledger.Database.ExecuteAsync(
            "INSERT INTO wallet_deposits (deposit_id, wallet_id, amount, channel, phone, status, created_at) VALUES (@d, @w, @a, 'stk', @p, 'pending', @now)",
            ("@d", depositId), ("@w", walletId), ("@a", amount), ("@p", phone), ("@now", _ledger.Now));

    /// <summary>Records a pending deposit paid through a checkout link; only the token's hash is kept.</summary>
    public Task InsertLinkDepositAsync(string depositId, string walletId, long amount, string phone, string tokenHash, string? redirectUrl) =>
        _ledger.Database.ExecuteAsync(
            "INSERT INTO wallet_deposits (deposit_id, wallet_id, amount, channel, phone, status, checkout_token_hash, redirect_url, created_at) " +
            "VALUES (@d, @w, @a, 'link', @p, 'pending', @t, @r, @now)",
            ("@d", depositId), ("@w", walletId), ("@a", amount), ("@p", phone), ("@t", tokenHash), ("@r", redirectUrl), ("@now", _ledger.Now));

    /// <summary>The deposit whose checkout token hashes to <paramref name="tokenHash"/>, whatever its status or age.</summary>
    public Task<CheckoutDeposit?> FindCheckoutDepositAsync(string tokenHash) =>
        _ledger.Database.QuerySingleAsync(
            "SELECT deposit_id, wallet_id, amount, phone, status, redirect_url, created_at FROM wallet_deposits WHERE checkout_token_hash = @t",
            r => new CheckoutDeposit(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6)),
            ("@t", tokenHash));

    /// <summary>Records a pending withdrawal to <paramref name="phone"/>, in the transaction that holds its amount.</summary>
    public Task InsertWithdrawalAsync(SqlSession session, string withdrawalId, string walletId, long amount, string phone) =>
        session.ExecuteAsync(
            "INSERT INTO wallet_withdrawals (withdrawal_id, wallet_id, amount, phone, status, created_at) VALUES (@id, @w, @a, @p, 'pending', @now)",
            ("@id", withdrawalId), ("@w", walletId), ("@a", amount), ("@p", phone), ("@now", _ledger.Now));

    /// <summary>The withdrawal while it is still pending; null once settled or when unknown.</summary>
    public Task<PendingWithdrawal?> FindPendingWithdrawalAsync(SqlSession session, string withdrawalId) =>
        session.QuerySingleAsync(
            "SELECT wallet_id, amount FROM wallet_withdrawals WHERE withdrawal_id = @id AND status = 'pending'",
            r => new PendingWithdrawal(r.GetString(0), r.GetInt64(1)), ("@id", withdrawalId));

    /// <summary>Moves a pending withdrawal to <paramref name="status"/>; false when it was no longer pending.</summary>
    public async Task<bool> SettleWithdrawalAsync(SqlSession session, string withdrawalId, string status) =>
        await session.ExecuteAsync(
            "UPDATE wallet_withdrawals SET status = @s, settled_at = @now WHERE withdrawal_id = @id AND status = 'pending'",
            ("@s", status), ("@now", _ledger.Now), ("@id", withdrawalId)).ConfigureAwait(false) == 1;

    /// <summary>The withdrawal's status as this transaction sees it; null when there is no such withdrawal.</summary>
    public Task<string?> WithdrawalStatusAsync(SqlSession session, string withdrawalId) =>
        session.QuerySingleAsync("SELECT status FROM wallet_withdrawals WHERE withdrawal_id = @id", r => r.GetString(0), ("@id", withdrawalId));

    /// <summary>The wallet's last <paramref name="limit"/> withdrawals, newest first.</summary>
    public Task<List<WithdrawalSummary>> RecentWithdrawalsAsync(string walletId, int limit) =>
        _ledger.Database.QueryAsync(
            "SELECT withdrawal_id, amount, status, created_at FROM wallet_withdrawals WHERE wallet_id = @w ORDER BY created_at DESC LIMIT @n",
            r => new WithdrawalSummary(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3)),
            ("@w", walletId), ("@n", (long)limit));

    /// <summary>
    /// Takes the caller's idempotency key for a request with this hash, in the caller's transaction;
    /// false when it was already taken (by a finished request or a concurrent twin).
    /// </summary>
    public async Task<bool> ClaimIdempotencyKeyAsync(SqlSession session, string account, string key, string requestHash) =>
        await session.ExecuteAsync(
            "INSERT INTO wallet_idempotency (account_id, idem_key, request_hash, status_code, body, created_at) VALUES (@a, @k, @h, 0, '{}', @now) ON CONFLICT DO NOTHING",
            ("@a", account), ("@k", key), ("@h", requestHash), ("@now", _ledger.Now)).ConfigureAwait(false) == 1;

    /// <summary>
    /// Stores the answer under a key this transaction claimed, so a retry reads it back. Queued: on
    /// PostgreSQL it travels with the balance updates that follow, in their round trip.
    /// </summary>
    public Task RememberAnswerAsync(SqlSession session, string account, string key, WalletAnswer answer) =>
        session.QueueAsync(
            "UPDATE wallet_idempotency SET status_code = @s, body = @b WHERE account_id = @a AND idem_key = @k",
            ("@s", answer.StatusCode), ("@b", answer.Body.ToJsonString()), ("@a", account), ("@k", key));

    /// <summary>What was stored under the caller's key, or null when the key is free.</summary>
    public Task<StoredAnswer?> FindStoredAnswerAsync(string account, string key) =>
        _ledger.Database.QuerySingleAsync(
            "SELECT request_hash, status_code, body FROM wallet_idempotency WHERE account_id = @a AND idem_key = @k",
            r => new StoredAnswer(r.GetString(0), r.GetInt32(1), r.GetString(2)), ("@a", account), ("@k", key));

    /// <summary>The player's newest win not yet paid, or null when there is none.</summary>
    public Task<UnpaidEntitlement?> LatestUnpaidEntitlementAsync(SqlSession session, string account) =>
        session.QuerySingleAsync(
            "SELECT entitlement_id, amount FROM wallet_entitlements WHERE winner_account = @a AND paid_transfer_id IS NULL AND amount > 0 ORDER BY created_at DESC LIMIT 1",
            r => new UnpaidEntitlement(r.GetString(0), r.GetInt64(1)), ("@a", account));

    /// <summary>Marks the entitlement as being paid (transfer 0 until the real one exists); false when someone else claimed it first.</summary>
    public async Task<bool> ClaimEntitlementAsync(SqlSession session, string entitlementId) =>
        await session.ExecuteAsync(
            "UPDATE wallet_entitlements SET paid_transfer_id = 0 WHERE entitlement_id = @e AND paid_transfer_id IS NULL",
            ("@e", entitlementId)).ConfigureAwait(false) == 1;

    /// <summary>Names the transfer that paid a claimed entitlement.</summary>
    public Task MarkEntitlementPaidAsync(SqlSession session, string entitlementId, long transferId) =>
        session.ExecuteAsync(
            "UPDATE wallet_entitlements SET paid_transfer_id = @t WHERE entitlement_id = @e",
            ("@t", transferId), ("@e", entitlementId));
}
