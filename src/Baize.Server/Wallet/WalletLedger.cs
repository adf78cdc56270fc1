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
/// The house is several rows of kind 'house' ("house", "house:1", "house:2", ...) and its balance is
/// their sum: a stake credits one row picked by the transfer's id, so concurrent stakes take different
/// row locks; a payout debits one row that covers it, or, when none does, several under one lock of
/// them all. Each row stays at or above zero, so the sum does too. Ledger rows name only "house".
/// </summary>
public sealed class WalletLedger
{
    private const string Columns = "wallet_id, kind, owner_account, label, balance";
    private const string PlayerWalletPrefix = "w";
    private const string HouseShardPrefix = SystemWallets.House + ":";

    // The house's rows: "house" and "house:<n>" (':' sorts just before ';'), a range of the primary key.
    private const string HouseRows = "(wallet_id = '" + SystemWallets.House + "' OR (wallet_id > '" + HouseShardPrefix + "' AND wallet_id < '" + SystemWallets.House + ";'))";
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
            await InsertWalletAsync(session, HouseShardId(shard), "house", null, "House", now).ConfigureAwait(false);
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

    /// <summary>One wallet; the house with the sum of its rows as its balance.</summary>
    public Task<WalletRow?> FindAsync(string walletId) => walletId == SystemWallets.House
        ? _db.QuerySingleAsync(
            $"SELECT wallet_id, kind, owner_account, label, (SELECT SUM(balance) FROM wallets WHERE {HouseRows}) FROM wallets WHERE wallet_id = @w",
            Map, ("@w", walletId))
        : _db.QuerySingleAsync($"SELECT {Columns} FROM wallets WHERE wallet_id = @w", Map, ("@w", walletId));

    /// <summary>The id of the house's row <paramref name="shard"/>; row 0 is "house" itself, which held the whole house before.</summary>
    public static string HouseShardId(int shard) =>
        shard == 0 ? SystemWallets.House : HouseShardPrefix + shard.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsHouseShard(string walletId) => walletId.StartsWith(HouseShardPrefix, StringComparison.Ordinal);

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
        if (amount <= 0 || debit == credit || IsHouseShard(debit) || IsHouseShard(credit))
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

        if (debit == SystemWallets.House)
        {
            // A payout may need the house's rows one after another; it goes statement by statement.
            foreach (var wallet in LockOrder(debit, credit))
            {
                if (wallet != debit)
                {
                    await CreditAsync(session, credit, amount, ceiling).ConfigureAwait(false);
                }
                else if (!await DebitHouseAsync(session, id, amount).ConfigureAwait(false))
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
            order.Select(w => w == debit ? DebitStatement(debit, amount, floor) : CreditStatement(credit, id, amount, ceiling)).ToArray()).ConfigureAwait(false);
        for (var i = 0; i < order.Length; i++)
        {
            if (counts[i] == 1)
            {
                continue;
            }

            if (order[i] == debit)
            {
                return await DebitRefusedAsync(session, debit).ConfigureAwait(false);
            }

            if (credit == SystemWallets.House)
            {
                await CreditHouseNearLimitAsync(session, amount).ConfigureAwait(false);
            }
            else
            {
                await CreditRefusedAsync(session, credit).ConfigureAwait(false);
            }
        }

        return id;
    }

    private string PickHouseShard(long transferId) => HouseShardId((int)(transferId % _houseShards));

    /// <summary>A debit that keeps a player's or the hold's balance at or above zero, an external one above its floor.</summary>
    private static SqlStatement DebitStatement(string debit, long amount, long floor) => new(
        "UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w AND (balance >= @a OR (kind = 'external' AND balance >= @floor))",
        ("@a", amount), ("@w", debit), ("@floor", floor));

    /// <summary>
    /// A credit within the limit. For the house: of the row the transfer's id picks, while the house is
    /// below half its limit, so that row alone is locked; nearer the limit it changes nothing and
    /// <see cref="CreditHouseNearLimitAsync"/> checks the sum exactly. (Below half, concurrent credits
    /// each see a sum without the others' and could together pass the limit only by more than half of
    /// it at once; no row ever passes it, so no sum overflows.)
    /// </summary>
    private SqlStatement CreditStatement(string credit, long transferId, long amount, long ceiling) => credit == SystemWallets.House
        ? new($"UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w AND balance <= @ceiling AND (SELECT SUM(balance) FROM wallets WHERE {HouseRows}) <= @half",
            ("@a", amount), ("@w", PickHouseShard(transferId)), ("@ceiling", ceiling), ("@half", (_maxBalance / 2) - amount))
        : new("UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w AND balance <= @ceiling",
            ("@a", amount), ("@w", credit), ("@ceiling", ceiling));

    /// <summary>Credits a wallet other than the house on its own; throws when the credit is refused.</summary>
    private async Task CreditAsync(SqlSession session, string credit, long amount, long ceiling)
    {
        var statement = CreditStatement(credit, 0, amount, ceiling);
        if (await session.ExecuteAsync(statement.Sql, statement.Args).ConfigureAwait(false) != 1)
        {
            await CreditRefusedAsync(session, credit).ConfigureAwait(false);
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

    /// <summary>A credit changed nothing: the wallet is at its limit, or there is no such wallet. Always throws.</summary>
    private async Task CreditRefusedAsync(SqlSession session, string credit)
    {
        if (await session.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE wallet_id = @w", ("@w", credit)).ConfigureAwait(false) > 0)
        {
            throw new WalletLimitException($"Wallet '{credit}' would hold more than {_maxBalance} KES.");
        }

        throw new InvalidOperationException($"Wallet '{credit}' does not exist.");
    }

    /// <summary>Credits the house near its limit: all its rows locked, the sum checked exactly, the emptiest row credited.</summary>
    private async Task CreditHouseNearLimitAsync(SqlSession session, long amount)
    {
        var ceiling = _maxBalance - amount;
        var rows = await LockHouseAsync(session).ConfigureAwait(false);
        if (rows.Sum(r => r.Balance) > ceiling)
        {
            throw new WalletLimitException($"Wallet '{SystemWallets.House}' would hold more than {_maxBalance} KES.");
        }

        // The row with the least: the sum is within the limit, so that row is too.
        var target = rows.MinBy(r => r.Balance)!;
        await session.ExecuteAsync("UPDATE wallets SET balance = balance + @a WHERE wallet_id = @w", ("@a", amount), ("@w", target.Id)).ConfigureAwait(false);
    }

    /// <summary>
    /// Debits the house: one row that covers the amount (the one the transfer's id picks, else the
    /// fullest), or else, with all its rows locked, the fullest rows in turn. False when the sum is short.
    /// </summary>
    private async Task<bool> DebitHouseAsync(SqlSession session, long transferId, long amount)
    {
        // On PostgreSQL an update that waited for a row and then found it short still holds that row's
        // lock; rolling back to the savepoint lets it go, so a later attempt or the lock of all rows
        // never waits while holding a house row out of order (which could deadlock two payouts).
        var savepoint = session.Kind == StorageKind.Postgres;
        if (await TryDebitHouseRowAsync(session, savepoint,
                "UPDATE wallets SET balance = balance - @a WHERE wallet_id = @w AND balance >= @a",
                ("@a", amount), ("@w", PickHouseShard(transferId))).ConfigureAwait(false))
        {
            return true;
        }

        // The sub-select locks nothing; the outer condition checks the row again once it is locked.
        if (await TryDebitHouseRowAsync(session, savepoint,
                "UPDATE wallets SET balance = balance - @a WHERE balance >= @a AND wallet_id = " +
                $"(SELECT wallet_id FROM wallets WHERE {HouseRows} AND balance >= @a ORDER BY balance DESC LIMIT 1)",
                ("@a", amount)).ConfigureAwait(false))
        {
            return true;
        }

        var rows = await LockHouseAsync(session).ConfigureAwait(false);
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
                throw new InvalidOperationException($"The locked house row '{row.Id}' changed under its lock.");
            }

            left -= take;
            if (left == 0)
            {
                break;
            }
        }

        return true;
    }

    private static async Task<bool> TryDebitHouseRowAsync(SqlSession session, bool savepoint, string sql, params SqlArg[] args)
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

    /// <summary>Every row of the house, locked in id order (on SQLite the write transaction already holds the database).</summary>
    private static Task<List<(string Id, long Balance)>> LockHouseAsync(SqlSession session) =>
        session.QueryAsync(
            $"SELECT wallet_id, balance FROM wallets WHERE {HouseRows} ORDER BY wallet_id" + (session.Kind == StorageKind.Postgres ? " FOR UPDATE" : ""),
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

    /// <summary>Every wallet, the house once with the sum of its rows.</summary>
    public async Task<List<WalletRow>> AllWalletsAsync()
    {
        var rows = await _db.QueryAsync($"SELECT {Columns} FROM wallets ORDER BY kind, wallet_id", Map).ConfigureAwait(false);
        var houseRest = rows.Where(w => IsHouseShard(w.WalletId)).Sum(w => w.Balance);
        rows.RemoveAll(w => IsHouseShard(w.WalletId));
        var house = rows.FindIndex(w => w.WalletId == SystemWallets.House);
        if (house >= 0)
        {
            rows[house] = rows[house] with { Balance = rows[house].Balance + houseRest };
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
