using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>
/// The M-Pesa number each player wallet pays out to, held by the wallet itself, never by a record the
/// player writes. It is set once, when the wallet is created with a number or by the first deposit
/// M-Pesa confirms (the payer proved the phone); after that only the owner's password changes it, and
/// withdrawals then wait <see cref="WalletSettings.PayoutNumberHold"/>. See docs/wallet.md.
/// </summary>
public sealed class PayoutNumbers
{
    public const string Created = "created";
    public const string Deposit = "deposit";
    public const string Password = "password";

    private readonly WalletLedger _ledger;

    public PayoutNumbers(WalletLedger ledger)
    {
        _ledger = ledger;
    }

    public Task<PayoutNumber?> FindAsync(string walletId) =>
        _ledger.Database.QuerySingleAsync(
            "SELECT phone, source, set_at, withdrawals_from FROM wallet_payout_numbers WHERE wallet_id = @w",
            r => new PayoutNumber(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ("@w", walletId));

    /// <summary>Sets the first number of a wallet that has none, in the caller's transaction; false when it had one.</summary>
    public async Task<bool> SetFirstAsync(SqlSession session, string walletId, string phone, string source) =>
        await session.ExecuteAsync(
            "INSERT INTO wallet_payout_numbers (wallet_id, phone, source, set_at, withdrawals_from) " +
            "SELECT wallet_id, @p, @s, @now, 0 FROM wallets WHERE wallet_id = @w AND kind = 'player' ON CONFLICT DO NOTHING",
            ("@w", walletId), ("@p", phone), ("@s", source), ("@now", _ledger.Now)).ConfigureAwait(false) == 1;

    /// <summary>Puts a new number in place after the owner's password was checked; withdrawals wait until <paramref name="withdrawalsFrom"/>.</summary>
    public Task ChangeAsync(string walletId, string phone, long withdrawalsFrom) =>
        _ledger.Database.ExecuteAsync(
            "INSERT INTO wallet_payout_numbers (wallet_id, phone, source, set_at, withdrawals_from) VALUES (@w, @p, @s, @now, @from) " +
            "ON CONFLICT (wallet_id) DO UPDATE SET phone = excluded.phone, source = excluded.source, set_at = excluded.set_at, withdrawals_from = excluded.withdrawals_from",
            ("@w", walletId), ("@p", phone), ("@s", Password), ("@now", _ledger.Now), ("@from", withdrawalsFrom));
}

/// <summary>A wallet's payout number: how it was set, when, and from when withdrawals may go to it (Unix ms).</summary>
public sealed record PayoutNumber(string Phone, string Source, long SetAt, long WithdrawalsFrom);
