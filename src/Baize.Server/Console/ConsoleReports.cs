/*
 * Reads the wallet's tables with SELECT statements and turns the rows into counts, sums, pending
 * payments and ledger entries for the console. Totals with a sum go through one helper that
 * expects a count and an amount in a single row. Lists and single lookups map columns by position,
 * so a SELECT and its mapper must change together. The only state is the database handle, so the
 * methods can be called in any order.
 */
using System.Text;
using Baize.Server.Storage;
using Baize.Server.Wallet;

namespace Baize.Server.Console;

/// <summary>The wallet's figures as the console reads them; nothing here writes.</summary>
public sealed class ConsoleReports
{
    private readonly SqlDatabase _db;

    public ConsoleReports(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>
    /// Matches that ended with a winner since <paramref name="since"/>: staked matches the server paid, and
    /// matches staked the older way (each of those gets one entitlement row).
    /// </summary>
    public async Task<long> MatchesSinceAsync(long since) =>
        (await _db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_entitlements WHERE kind = 'match' AND created_at >= @t", ("@t", since)).ConfigureAwait(false) ?? 0)
        + (await _db.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches WHERE state = 'paid' AND settled_at >= @t", ("@t", since)).ConfigureAwait(false) ?? 0);

    /// <summary>Table stakes paid to the house since <paramref name="since"/>: those the server charged, and those paid the older way.</summary>
    public Task<Tally> StakesSinceAsync(long since) => TallyAsync(
        "SELECT COUNT(*), CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM wallet_transfers WHERE credit_wallet = @h " +
        "AND (kind = @s OR (kind = @k AND narrative LIKE 'Opening table%')) AND created_at >= @t",
        ("@h", SystemWallets.House), ("@s", TransferKinds.Stake), ("@k", TransferKinds.Transfer), ("@t", since));

    /// <summary>
    /// COALESCE turns the NULL that SUM gives over no rows into 0, and CAST keeps the sum a 64-bit
    /// integer where a store widens it, as PostgreSQL does; the mapper's GetInt64 relies on both.
    /// </summary>
    public Task<Tally> PendingDepositsAsync() =>
        TallyAsync("SELECT COUNT(*), CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM wallet_deposits WHERE status = 'pending'");

    public Task<Tally> PendingWithdrawalsAsync() =>
        TallyAsync("SELECT COUNT(*), CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM wallet_withdrawals WHERE status = 'pending'");

    /// <summary>
    /// Oldest first and capped at 500, so the list can be shorter than the tally: with 620 pending
    /// deposits the tally says 620 and this returns the 500 oldest.
    /// </summary>
    public Task<List<PendingPayment>> PendingDepositListAsync() =>
        _db.QueryAsync(
            "SELECT deposit_id, wallet_id, amount, phone, channel, created_at FROM wallet_deposits WHERE status = 'pending' ORDER BY created_at LIMIT 500",
            r => new PendingPayment(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5)));

    /// <summary>
    /// Selects the literal 'payout' where deposits have their channel column, so both kinds of
    /// payment fit the same record and column positions.
    /// </summary>
    public Task<List<PendingPayment>> PendingWithdrawalListAsync() =>
        _db.QueryAsync(
            "SELECT withdrawal_id, wallet_id, amount, phone, 'payout', created_at FROM wallet_withdrawals WHERE status = 'pending' ORDER BY created_at LIMIT 500",
            r => new PendingPayment(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5)));

    /// <summary>
    /// Tests the status as well as the id, so a deposit that exists but is no longer pending is not
    /// found.
    /// </summary>
    public Task<PendingPayment?> PendingDepositAsync(string id) =>
        _db.QuerySingleAsync(
            "SELECT deposit_id, wallet_id, amount, phone, channel, created_at FROM wallet_deposits WHERE status = 'pending' AND deposit_id = @id",
            r => new PendingPayment(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5)), ("@id", id));

    public Task<PendingPayment?> PendingWithdrawalAsync(string id) =>
        _db.QuerySingleAsync(
            "SELECT withdrawal_id, wallet_id, amount, phone, 'payout', created_at FROM wallet_withdrawals WHERE status = 'pending' AND withdrawal_id = @id",
            r => new PendingPayment(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5)), ("@id", id));

    /// <summary>Ledger rows, newest first; each filter adds a fixed condition, its value goes in as a parameter.</summary>
    public Task<List<LedgerEntry>> LedgerAsync(LedgerFilter filter)
    {
        // The always-true condition lets each filter below start with AND, whichever of them are
        // set.
        var sql = new StringBuilder("SELECT transfer_id, debit_wallet, credit_wallet, amount, kind, narrative, reference, created_at FROM wallet_transfers WHERE 1 = 1");
        if (filter.WalletId is not null)
        {
            // A transfer counts for a wallet on either side, paying or receiving.
            sql.Append(" AND (debit_wallet = @w OR credit_wallet = @w)");
        }

        if (filter.Kind is not null)
        {
            sql.Append(" AND kind = @k");
        }

        if (filter.From is not null)
        {
            sql.Append(" AND created_at >= @from");
        }

        if (filter.Until is not null)
        {
            // With From 1000 and Until 2000, a row at 1999 is listed and one at 2000 is left to
            // the next range.
            sql.Append(" AND created_at < @until");
        }

        sql.Append(" ORDER BY transfer_id DESC LIMIT @n");
        // All five parameters are passed every time; the fallback for an unset filter has no
        // effect, because its condition was not appended.
        return _db.QueryAsync(
            sql.ToString(),
            r => new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7)),
            ("@w", filter.WalletId ?? ""), ("@k", filter.Kind ?? ""), ("@from", filter.From ?? 0L), ("@until", filter.Until ?? 0L), ("@n", (long)filter.Limit));
    }

    private async Task<Tally> TallyAsync(string sql, params SqlArg[] args)
    {
        var rows = await _db.QueryAsync(sql, r => new Tally(r.GetInt64(0), r.GetInt64(1)), args).ConfigureAwait(false);
        // COUNT without GROUP BY yields one row even for an empty table, so the zero tally is only
        // a fallback.
        return rows.Count == 0 ? new Tally(0, 0) : rows[0];
    }
}
