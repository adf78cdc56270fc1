using System.Data.Common;
using System.Security.Cryptography;
using Baize.Server.Storage;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// The double-entry ledger. Every movement is one row in wallet_transfers plus the two balance updates,
/// in the caller's transaction. Balances change only by a conditional update (a debit never takes a
/// balance below zero), and the CHECK constraint refuses it again should any code get that wrong.
/// Rows are locked in wallet-id order, so two opposite transfers never deadlock.
/// The shared wallets every player's movements touch (the house, the withdrawal hold, the M-Pesa
/// counter-account) are each several rows of their kind ("house", "house:1", "house:2", ...) and their
/// balance is the sum: a credit goes to one row picked by the transfer's id, so concurrent movements
/// take different row locks; a debit takes one row that covers it, or, when none does, several under
/// one lock of them all. The house's and the hold's rows stay at or above zero, so their sums do too;
/// the counter-account's sum stays within its floor. Ledger rows name only the wallet ("house").
/// </summary>
public sealed class WalletLedger
{
    private const string Columns = "wallet_id, kind, owner_account, label, balance";
    private const string PlayerWalletPrefix = "w";
    private static readonly string[] _spreadWallets = [SystemWallets.House, SystemWallets.WithdrawalHold, SystemWallets.MpesaExternal];
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly long _maxBalance;
    private readonly int _houseShards;
    private readonly PlayerWalletIds _walletIds = new();

    public WalletLedger(SqlDatabase db, TimeProvider time, IOptions<WalletSettings> settings)
    {
        _db = db;
        _time = time;
        _maxBalance = Math.Clamp(settings.Value.MaxBalance, 1, WalletMigrations.BalanceBound);
        _houseShards = Math.Clamp(settings.Value.HouseShards, 1, 256);
    }

    /// <summary>No wallet holds more than this (Wallet:MaxBalance); the external counter-accounts go down to -<see cref="WalletMigrations.BalanceBound"/>.</summary>
    public long MaxBalance => _maxBalance;

    public SqlDatabase Database => _db;

    public long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Creates the house, hold and external wallets when missing; returns the house wallet's id.</summary>
    public async Task<string> EnsureSystemWalletsAsync()
    {
        var now = Now;
        await using var tx = await BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        // A fixed id: two first starts at once (the server and a command) still make one house.
        await InsertWalletAsync(session, SystemWallets.House, "house", null, "House", now).ConfigureAwait(false);
        await InsertWalletAsync(session, SystemWallets.WithdrawalHold, "hold", null, "Withdrawals under way", now).ConfigureAwait(false);
        await InsertWalletAsync(session, SystemWallets.MpesaExternal, "external", null, "M-Pesa", now).ConfigureAwait(false);
        await InsertWalletAsync(session, SystemWallets.OperatorExternal, "external", null, "Operator funding", now).ConfigureAwait(false);
        for (var shard = 1; shard < _houseShards; shard++)
        {
            await InsertWalletAsync(session, ShardId(SystemWallets.House, shard), "house", null, "House", now).ConfigureAwait(false);
            await InsertWalletAsync(session, ShardId(SystemWallets.WithdrawalHold, shard), "hold", null, "Withdrawals under way", now).ConfigureAwait(false);
            await InsertWalletAsync(session, ShardId(SystemWallets.MpesaExternal, shard), "external", null, "M-Pesa", now).ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return SystemWallets.House;
    }

    public Task<WalletRow?> FindByOwnerAsync(string accountId) =>
        _db.QuerySingleAsync($"SELECT {Columns} FROM wallets WHERE owner_account = @a", Map, ("@a", accountId));

    /// <summary>
    /// The id of the account's wallet, or null while it has none. A player's wallet is made once and
    /// never changes hands, so a found id is kept in memory and later calls cost no query.
    /// </summary>
    public async ValueTask<string?> FindWalletIdAsync(string accountId)
    {
        if (_walletIds.TryGet(accountId) is { } known)
        {
            return known;
        }

        var id = await _db.QuerySingleAsync("SELECT wallet_id FROM wallets WHERE owner_account = @a", r => r.GetString(0), ("@a", accountId)).ConfigureAwait(false);
        if (id is not null)
        {
            _walletIds.Remember(accountId, id);
        }

        return id;
    }

    /// <summary>One wallet; a spread one (the house, the hold, the M-Pesa counter-account) with the sum of its rows as its balance.</summary>
    public Task<WalletRow?> FindAsync(string walletId) => IsSpread(walletId)
        ? _db.QuerySingleAsync(
            $"SELECT wallet_id, kind, owner_account, label, (SELECT SUM(balance) FROM wallets WHERE {RowsOf(walletId)}) FROM wallets WHERE wallet_id = @w",
            Map, ("@w", walletId))
        : _db.QuerySingleAsync($"SELECT {Columns} FROM wallets WHERE wallet_id = @w", Map, ("@w", walletId));

    /// <summary>The id of the house's row <paramref name="shard"/>; row 0 is "house" itself, which held the whole house before.</summary>
    public static string HouseShardId(int shard) => ShardId(SystemWallets.House, shard);

    /// <summary>Row <paramref name="shard"/> of a spread wallet; row 0 is the wallet's own id, which held all of it before.</summary>
    private static string ShardId(string spread, int shard) =>
        shard == 0 ? spread : spread + ":" + shard.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsSpread(string walletId) => Array.IndexOf(_spreadWallets, walletId) >= 0;

    /// <summary>The spread wallet whose extra row this is, or null for any other id.</summary>
    private static string? SpreadOfShard(string walletId) =>
        Array.Find(_spreadWallets, s => walletId.Length > s.Length + 1 && walletId[s.Length] == ':' && walletId.StartsWith(s, StringComparison.Ordinal));

    // A spread wallet's rows: "w" and "w:<n>" (':' sorts just before ';'), a range of the primary key.
    // The ids are the fixed constants above, never input.
    private static string RowsOf(string spread) => $"(wallet_id = '{spread}' OR (wallet_id > '{spread}:' AND wallet_id < '{spread};'))";

    /// <summary>The player's one wallet, created on the first call; <c>Created</c> tells which.</summary>
    public async Task<(WalletRow Wallet, bool Created)> CreatePlayerWalletAsync(string accountId, string label)
    {
        var existing = await FindByOwnerAsync(accountId).ConfigureAwait(false);
        if (existing is not null)
        {
            return (existing, false);
        }

        var id = PlayerWalletPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        await using (var session = await _db.BeginWriteAsync().ConfigureAwait(false))
        {
            // ON CONFLICT: two first calls at once end with one wallet, not an error.
            await InsertWalletAsync(session, id, "player", accountId, label, Now).ConfigureAwait(false);
            await session.CommitAsync().ConfigureAwait(false);
        }

        var wallet = await FindByOwnerAsync(accountId).ConfigureAwait(false) ?? throw new InvalidOperationException("The new wallet was not stored.");
        return (wallet, wallet.WalletId == id);
    }

    /// <summary>
    /// Moves <paramref name="amount"/> from <paramref name="debit"/> to <paramref name="credit"/> inside
    /// the session's transaction. Null when the debit wallet lacks the money; the caller then must not
    /// commit (the ledger row and perhaps a credit are already written in this transaction).
    /// <paramref name="beforeBalances"/> runs with the new transfer's id before any balance is touched,
    /// so whatever the caller records with it does not extend the time the house row stays locked.
    /// Throws <see cref="WalletLimitException"/> when a balance would go past <see cref="MaxBalance"/>,
    /// or an external one below -<see cref="WalletMigrations.BalanceBound"/> (the caller must not commit
    /// then either): the sums are checked before the database sees them.
    /// </summary>
    public async Task<long?> MoveAsync(
        SqlSession session, string debit, string credit, long amount, string kind, string narrative, string? reference,
        Func<long, Task>? beforeBalances = null)
    {
        if (amount <= 0 || debit == credit || SpreadOfShard(debit) is not null || SpreadOfShard(credit) is not null)
        {
            throw new ArgumentException("A transfer moves a positive amount between two wallets.");
        }

        if (amount > _maxBalance)
        {
            throw new WalletLimitException($"{amount} KES is more than any wallet may hold ({_maxBalance} KES).");
        }

        // Neither bound can overflow: 0 < amount <= max balance <= the tables' bound.
        var ceiling = checked(_maxBalance - amount);
        var floor = checked(amount - WalletMigrations.BalanceBound);

        var id = await session.ScalarInt64Async(
            "INSERT INTO wallet_transfers (debit_wallet, credit_wallet, amount, kind, narrative, reference, match_ref, created_at) " +
            "VALUES (@d, @c, @a, @k, @n, @r, NULL, @now) RETURNING transfer_id",
            ("@d", debit), ("@c", credit), ("@a", amount), ("@k", kind), ("@n", narrative), ("@r", reference), ("@now", Now)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("The transfer row got no id.");
        if (beforeBalances is not null)
        {
            await beforeBalances(id).ConfigureAwait(false);
        }

        // The hold's row is picked by the withdrawal's id, so its settlement debits the row its hold
        // credited, which therefore covers it; every other spread row by the new transfer's id.
        var pick = reference is not null && (debit == SystemWallets.WithdrawalHold || credit == SystemWallets.WithdrawalHold)
            ? StableHash(reference)
            : id;
        if (debit is SystemWallets.House or SystemWallets.WithdrawalHold)
        {
            // A payout or a settled withdrawal may need the rows one after another; statement by statement.
            foreach (var wallet in LockOrder(debit, credit))
            {
                if (wallet != debit)
                {
                    await CreditAloneAsync(session, credit, pick, amount, ceiling).ConfigureAwait(false);
                }
                else if (!await DebitSpreadAsync(session, debit, pick, amount).ConfigureAwait(false))
                {
                    return null;
                }
            }

            return id;
        }

        // Both balance updates in one round trip, in lock order; each count is then judged as if it
        // had run alone. A refused one leaves the transaction for the caller to roll back.
        var order = LockOrder(debit, credit);
        var counts = await session.ExecuteBatchAsync(
            order.Select(w => w == debit ? DebitStatement(debit, pick, amount, floor) : CreditStatement(credit, pick, amount, ceiling)).ToArray()).ConfigureAwait(false);
        for (var i = 0; i < order.Length; i++)
        {
            if (counts[i] == 1)
            {
                continue;
            }

            if (order[i] != debit)
            {
                await CreditRefusedAsync(session, credit, amount).ConfigureAwait(false);
            }
            else if (debit == SystemWallets.MpesaExternal)
            {
                await DebitCounterAccountNearFloorAsync(session, amount).ConfigureAwait(false);
            }
            else
            {
                return await DebitRefusedAsync(session, debit).ConfigureAwait(false);
            }
        }

        return id;
    }

    private string PickShard(string spread, long pick) => ShardId(spread, (int)(pick % _houseShards));

    /// <summary>A non-negative hash of <paramref name="text"/> that is the same in every process (FNV-1a).</summary>
    private static long StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    /// <summary>
    /// A debit that keeps a player's or the hold's balance at or above zero, an external one above its
    /// floor. For the M-Pesa counter-account: of the row the transfer's id picks, while its sum is above
    /// half its floor, so that row alone is locked; nearer the floor it changes nothing and
    /// <see cref="DebitCounterAccountNearFloorAsync"/> checks the sum exactly (the mirror of a credit to the house).
    /// </summary>
    private SqlStatement DebitStatement(string debit, long transferId, long amount, long floor) => debit == SystemWallets.MpesaExternal
        ? new($"UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w AND balance >= @floor AND (SELECT SUM(balance) FROM wallets WHERE {RowsOf(debit)}) >= @half",
            ("@a", amount), ("@w", PickShard(debit, transferId)), ("@floor", floor), ("@half", amount - (WalletMigrations.BalanceBound / 2)))
        : new("UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w AND (balance >= @a OR (kind = 'external' AND balance >= @floor))",
            ("@a", amount), ("@w", debit), ("@floor", floor));

    /// <summary>
    /// A credit within the limit. For a spread wallet: of the row the transfer's id picks, while the sum
    /// is below half the limit, so that row alone is locked; nearer the limit it changes nothing and
    /// <see cref="CreditRefusedAsync"/> checks the sum exactly. (Below half, concurrent credits
    /// each see a sum without the others' and could together pass the limit only by more than half of
    /// it at once; no row ever passes it, so no sum overflows.)
    /// </summary>
    private SqlStatement CreditStatement(string credit, long transferId, long amount, long ceiling) => IsSpread(credit)
        ? new($"UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w AND balance <= @ceiling AND (SELECT SUM(balance) FROM wallets WHERE {RowsOf(credit)}) <= @half",
            ("@a", amount), ("@w", PickShard(credit, transferId)), ("@ceiling", ceiling), ("@half", (_maxBalance / 2) - amount))
        : new("UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w AND balance <= @ceiling",
            ("@a", amount), ("@w", credit), ("@ceiling", ceiling));

    /// <summary>Credits a wallet on its own statement; throws when the credit is refused.</summary>
    private async Task CreditAloneAsync(SqlSession session, string credit, long transferId, long amount, long ceiling)
    {
        var statement = CreditStatement(credit, transferId, amount, ceiling);
        if (await session.ExecuteAsync(statement.Sql, statement.Args).ConfigureAwait(false) != 1)
        {
            await CreditRefusedAsync(session, credit, amount).ConfigureAwait(false);
        }
    }

    /// <summary>Why a debit changed nothing: null for a balance too low, a limit for an external account's floor.</summary>
    private static async Task<long?> DebitRefusedAsync(SqlSession session, string debit)
    {
        var debitKind = await session.QuerySingleAsync("SELECT kind FROM wallets WHERE wallet_id = @w", r => r.GetString(0), ("@w", debit)).ConfigureAwait(false);
        return debitKind == "external"
            ? throw new WalletLimitException($"The counter-account '{debit}' would go past -{WalletMigrations.BalanceBound} KES.")
            : null;
    }

    /// <summary>
    /// A credit changed nothing. A spread wallet near its limit is credited with all its rows locked
    /// and the sum checked exactly; otherwise the wallet is at its limit or does not exist, and this throws.
    /// </summary>
    private async Task CreditRefusedAsync(SqlSession session, string credit, long amount)
    {
        if (IsSpread(credit))
        {
            var rows = await LockRowsAsync(session, credit).ConfigureAwait(false);
            if (rows.Sum(r => r.Balance) > _maxBalance - amount)
            {
                throw new WalletLimitException($"Wallet '{credit}' would hold more than {_maxBalance} KES.");
            }

            // The row with the least: the sum is within the limit, so that row is too.
            var target = rows.MinBy(r => r.Balance)!;
            await session.ExecuteAsync("UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w", ("@a", amount), ("@w", target.Id)).ConfigureAwait(false);
            return;
        }

        if (await session.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE wallet_id = @w", ("@w", credit)).ConfigureAwait(false) > 0)
        {
            throw new WalletLimitException($"Wallet '{credit}' would hold more than {_maxBalance} KES.");
        }

        throw new InvalidOperationException($"Wallet '{credit}' does not exist.");
    }

    /// <summary>
    /// Debits the M-Pesa counter-account near its floor: all its rows locked, the sum checked exactly,
    /// the fullest row debited (it holds at least the average, so it stays within the floor too).
    /// </summary>
    private static async Task DebitCounterAccountNearFloorAsync(SqlSession session, long amount)
    {
        var rows = await LockRowsAsync(session, SystemWallets.MpesaExternal).ConfigureAwait(false);
        if (rows.Sum(r => r.Balance) - amount < -WalletMigrations.BalanceBound)
        {
            throw new WalletLimitException($"The counter-account '{SystemWallets.MpesaExternal}' would go past -{WalletMigrations.BalanceBound} KES.");
        }

        var target = rows.MaxBy(r => r.Balance)!;
        await session.ExecuteAsync("UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w", ("@a", amount), ("@w", target.Id)).ConfigureAwait(false);
    }

    /// <summary>
    /// Debits the house or the hold: one row that covers the amount (the one the transfer's id picks,
    /// else the fullest), or else, with all its rows locked, the fullest rows in turn. False when the sum is short.
    /// </summary>
    private async Task<bool> DebitSpreadAsync(SqlSession session, string spread, long transferId, long amount)
    {
        // On PostgreSQL an update that waited for a row and then found it short still holds that row's
        // lock; rolling back to the savepoint lets it go, so a later attempt or the lock of all rows
        // never waits while holding a house row out of order (which could deadlock two payouts).
        var savepoint = session.Kind == StorageKind.Postgres;
        if (await TryDebitRowAsync(session, savepoint,
                "UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w AND balance >= @a",
                ("@a", amount), ("@w", PickShard(spread, transferId))).ConfigureAwait(false))
        {
            return true;
        }

        // The sub-select locks nothing; the outer condition checks the row again once it is locked.
        if (await TryDebitRowAsync(session, savepoint,
                "UPDATE wallets SET balance = balance - @a WHERE balance >= @a AND wallet_id = " +
                $"(SELECT wallet_id FROM wallets WHERE {RowsOf(spread)} AND balance >= @a ORDER BY balance DESC LIMIT 1)",
                ("@a", amount)).ConfigureAwait(false))
        {
            return true;
        }

        var rows = await LockRowsAsync(session, spread).ConfigureAwait(false);
        if (rows.Sum(r => r.Balance) < amount)
        {
            return false;
        }

        var left = amount;
        foreach (var row in rows.Where(r => r.Balance > 0).OrderByDescending(r => r.Balance))
        {
            var take = Math.Min(left, row.Balance);
            if (await session.ExecuteAsync(
                    "UPDATE wallets SET balance = balance - @t WHERE wallet_id = @w AND balance >= @t",
                    ("@t", take), ("@w", row.Id)).ConfigureAwait(false) != 1)
            {
                throw new InvalidOperationException($"The locked row '{row.Id}' changed under its lock.");
            }

            left -= take;
            if (left == 0)
            {
                break;
            }
        }

        return true;
    }

    private static async Task<bool> TryDebitRowAsync(SqlSession session, bool savepoint, string sql, params SqlArg[] args)
    {
        if (savepoint)
        {
            await session.ExecuteAsync("SAVEPOINT house_debit").ConfigureAwait(false);
        }

        if (await session.ExecuteAsync(sql, args).ConfigureAwait(false) == 1)
        {
            return true;
        }

        if (savepoint)
        {
            await session.ExecuteAsync("ROLLBACK TO SAVEPOINT house_debit").ConfigureAwait(false);
        }

        return false;
    }

    /// <summary>Every row of a spread wallet, locked in id order (on SQLite the write transaction already holds the database).</summary>
    private static Task<List<(string Id, long Balance)>> LockRowsAsync(SqlSession session, string spread) =>
        session.QueryAsync(
            $"SELECT wallet_id, balance FROM wallets WHERE {RowsOf(spread)} ORDER BY wallet_id" + (session.Kind == StorageKind.Postgres ? " FOR UPDATE" : ""),
            r => (r.GetString(0), r.GetInt64(1)));

    /// <summary>
    /// Begins a write transaction. On SQLite it queues with every other write of the process (see
    /// <see cref="SqlDatabase.BeginWriteAsync"/>); the wallet keeps no gate of its own.
    /// </summary>
    public async Task<WalletTransaction> BeginAsync() =>
        new(await _db.BeginWriteAsync().ConfigureAwait(false));

    /// <summary>
    /// Player wallets first, the few shared wallets (house, hold, external) last and each in id order:
    /// one global order, so no two transfers deadlock, and the hot house row is held for the least time.
    /// </summary>
    private static string[] LockOrder(string a, string b)
    {
        var rankA = IsPlayerWallet(a) ? 0 : 1;
        var rankB = IsPlayerWallet(b) ? 0 : 1;
        return rankA < rankB || (rankA == rankB && string.CompareOrdinal(a, b) < 0) ? [a, b] : [b, a];
    }

    private static bool IsPlayerWallet(string id) => id.StartsWith(PlayerWalletPrefix, StringComparison.Ordinal);

    /// <summary>One movement in its own transaction; null when the debit wallet lacks the money.</summary>
    public async Task<long?> MoveNowAsync(string debit, string credit, long amount, string kind, string narrative, string? reference)
    {
        await using var tx = await BeginAsync().ConfigureAwait(false);
        var id = await MoveAsync(tx.Session, debit, credit, amount, kind, narrative, reference).ConfigureAwait(false);
        if (id is not null)
        {
            await tx.CommitAsync().ConfigureAwait(false);
        }

        return id;
    }

    /// <summary>Every wallet, each spread one once with the sum of its rows.</summary>
    public async Task<List<WalletRow>> AllWalletsAsync()
    {
        var rows = await _db.QueryAsync($"SELECT {Columns} FROM wallets ORDER BY kind, wallet_id", Map).ConfigureAwait(false);
        foreach (var spread in _spreadWallets)
        {
            var rest = rows.Where(w => SpreadOfShard(w.WalletId) == spread).Sum(w => w.Balance);
            rows.RemoveAll(w => SpreadOfShard(w.WalletId) == spread);
            var index = rows.FindIndex(w => w.WalletId == spread);
            if (index >= 0)
            {
                rows[index] = rows[index] with { Balance = rows[index].Balance + rest };
            }
        }

        return rows;
    }

    public Task<List<LedgerEntry>> RecentEntriesAsync(int limit, string? walletId = null) =>
        _db.QueryAsync(
            "SELECT transfer_id, debit_wallet, credit_wallet, amount, kind, narrative, reference, created_at FROM wallet_transfers " +
            (walletId is null ? "" : "WHERE debit_wallet = @w OR credit_wallet = @w ") + "ORDER BY transfer_id DESC LIMIT @n",
            r => new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7)),
            ("@w", walletId ?? ""), ("@n", (long)limit));

    /// <summary>True when the error is a unique-key clash: a concurrent request already did the same thing.</summary>
    public static bool IsUniqueViolation(DbException e) =>
        e.SqlState == "23505" || (e is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555);

    private static Task<int> InsertWalletAsync(SqlSession session, string id, string kind, string? owner, string label, long now) =>
        session.ExecuteAsync(
            "INSERT INTO wallets (wallet_id, kind, owner_account, label, balance, created_at) VALUES (@w, @k, @o, @l, 0, @now) ON CONFLICT DO NOTHING",
            ("@w", id), ("@k", kind), ("@o", owner), ("@l", label), ("@now", now));

    private static WalletRow Map(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetInt64(4));
}
