using Baize.Server.Storage;

namespace Baize.Server.Wallet;

/// <summary>The named queries of staked matches and their stakes; the caller owns the transaction.</summary>
public sealed class MatchStakeStore
{
    private const string MatchColumns = "room_instance, match_number, room_name, table_id, stake, state, winner_account, prize, reason";

    private readonly SqlDatabase _db;

    public MatchStakeStore(SqlDatabase db)
    {
        _db = db;
    }

    public static string Key(Guid roomInstanceId) => roomInstanceId.ToString("N");

    /// <summary>
    /// Creates the match row unless it exists; the first stake fixes the table and the stake. The node is the
    /// one holding the room ('' for a node alone): the one whose loss or restart returns the stakes.
    /// </summary>
    public Task<int> OpenAsync(SqlSession session, Guid instance, int match, string roomName, int tableId, long stake, string nodeId, long now) =>
        session.ExecuteAsync(
            "INSERT INTO staked_matches (room_instance, match_number, room_name, table_id, stake, state, node_id, created_at) " +
            "VALUES (@i, @m, @r, @t, @s, 'open', @n, @now) ON CONFLICT DO NOTHING",
            ("@i", Key(instance)), ("@m", match), ("@r", roomName), ("@t", tableId), ("@s", stake), ("@n", nodeId), ("@now", now));

    /// <summary>
    /// Locks the match row for the rest of the transaction (on PostgreSQL: the update takes the row lock),
    /// so a stake and a settlement of the same match follow one another, and reads it.
    /// </summary>
    public async Task<StakedMatch?> LockAsync(SqlSession session, Guid instance, int match)
    {
        await session.ExecuteAsync("UPDATE staked_matches SET state = state WHERE room_instance = @i AND match_number = @m",
            ("@i", Key(instance)), ("@m", match)).ConfigureAwait(false);
        return await session.QuerySingleAsync($"SELECT {MatchColumns} FROM staked_matches WHERE room_instance = @i AND match_number = @m",
            Map, ("@i", Key(instance)), ("@m", match)).ConfigureAwait(false);
    }

    public Task<StakedMatch?> FindAsync(Guid instance, int match) =>
        _db.QuerySingleAsync($"SELECT {MatchColumns} FROM staked_matches WHERE room_instance = @i AND match_number = @m",
            Map, ("@i", Key(instance)), ("@m", match));

    /// <summary>The latest match of that number in a room of that name into which the account paid a stake.</summary>
    public Task<StakedMatch?> FindPaidIntoAsync(string roomName, int match, string account) =>
        _db.QuerySingleAsync(
            $"SELECT {string.Join(", ", MatchColumns.Split(", ").Select(c => "m." + c))} FROM staked_matches m " +
            "JOIN match_stakes s ON s.room_instance = m.room_instance AND s.match_number = m.match_number " +
            "WHERE m.room_name = @r AND m.match_number = @m AND s.account_id = @a ORDER BY m.created_at DESC LIMIT 1",
            Map, ("@r", roomName), ("@m", match), ("@a", account));

    public async Task<bool> ExistsAsync(SqlSession session, Guid instance, int match) =>
        await session.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches WHERE room_instance = @i AND match_number = @m",
            ("@i", Key(instance)), ("@m", match)).ConfigureAwait(false) > 0;

    /// <summary>Adds the stake row; 0 when this account already has one in the match.</summary>
    public Task<int> AddStakeAsync(SqlSession session, Guid instance, int match, string account, string wallet, long amount, long now) =>
        session.ExecuteAsync(
            "INSERT INTO match_stakes (room_instance, match_number, account_id, wallet_id, amount, transfer_id, created_at) " +
            "VALUES (@i, @m, @a, @w, @s, NULL, @now) ON CONFLICT DO NOTHING",
            ("@i", Key(instance)), ("@m", match), ("@a", account), ("@w", wallet), ("@s", amount), ("@now", now));

    public Task<int> SetStakeTransferAsync(SqlSession session, Guid instance, int match, string account, long transferId) =>
        session.ExecuteAsync("UPDATE match_stakes SET transfer_id = @t WHERE room_instance = @i AND match_number = @m AND account_id = @a",
            ("@t", transferId), ("@i", Key(instance)), ("@m", match), ("@a", account));

    /// <summary>The stakes the match holds (their money moved), in account order.</summary>
    public Task<List<MatchStake>> StakesAsync(SqlSession session, Guid instance, int match) =>
        session.QueryAsync(
            "SELECT account_id, wallet_id, amount, transfer_id FROM match_stakes WHERE room_instance = @i AND match_number = @m AND transfer_id IS NOT NULL ORDER BY account_id",
            r => new MatchStake(r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)),
            ("@i", Key(instance)), ("@m", match));

    public async Task<List<MatchStake>> StakesAsync(Guid instance, int match)
    {
        await using var session = await _db.OpenAsync().ConfigureAwait(false);
        return await StakesAsync(session, instance, match).ConfigureAwait(false);
    }

    /// <summary>Moves an open match to its final state; 0 when it was no longer open.</summary>
    public Task<int> SettleAsync(SqlSession session, Guid instance, int match, string state, string? winner, long prize, string reason, long now) =>
        session.ExecuteAsync(
            "UPDATE staked_matches SET state = @s, winner_account = @w, prize = @p, reason = @why, settled_at = @now " +
            "WHERE room_instance = @i AND match_number = @m AND state = 'open'",
            ("@s", state), ("@w", winner), ("@p", prize), ("@why", reason), ("@now", now), ("@i", Key(instance)), ("@m", match));

    /// <summary>Locks the players' wallets in id order before money moves back to several of them in one transaction.</summary>
    public Task LockWalletsAsync(SqlSession session, IEnumerable<string> wallets)
    {
        var ids = wallets.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (ids.Length < 2 || session.Kind != StorageKind.Postgres)
        {
            return Task.CompletedTask;
        }

        var names = ids.Select((_, i) => "@w" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return session.QueryAsync(
            $"SELECT wallet_id FROM wallets WHERE wallet_id IN ({string.Join(", ", names)}) ORDER BY wallet_id FOR UPDATE",
            r => r.GetString(0), ids.Select((id, i) => new SqlArg(names[i], id)).ToArray());
    }

    /// <summary>The open matches of a room instance.</summary>
    public Task<List<int>> OpenMatchesAsync(Guid instance) =>
        _db.QueryAsync("SELECT match_number FROM staked_matches WHERE room_instance = @i AND state = 'open' ORDER BY match_number",
            r => (int)r.GetInt64(0), ("@i", Key(instance)));

    /// <summary>Open matches begun before <paramref name="before"/> (Unix ms), with the node holding each one's room.</summary>
    public Task<List<(Guid Instance, int Match, string NodeId)>> OpenMatchesBeforeAsync(long before) =>
        _db.QueryAsync("SELECT room_instance, match_number, node_id FROM staked_matches WHERE state = 'open' AND created_at < @t ORDER BY created_at",
            r => (Guid.ParseExact(r.GetString(0), "N"), (int)r.GetInt64(1), r.GetString(2)), ("@t", before));

    /// <summary>The open matches of the rooms one node held.</summary>
    public Task<List<(Guid Instance, int Match)>> OpenMatchesOfNodeAsync(string nodeId) =>
        _db.QueryAsync("SELECT room_instance, match_number FROM staked_matches WHERE node_id = @n AND state = 'open' ORDER BY created_at",
            r => (Guid.ParseExact(r.GetString(0), "N"), (int)r.GetInt64(1)), ("@n", nodeId));

    private static StakedMatch Map(System.Data.Common.DbDataReader r) => new(
        Guid.ParseExact(r.GetString(0), "N"), (int)r.GetInt64(1), r.GetString(2), (int)r.GetInt64(3), r.GetInt64(4), r.GetString(5),
        r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7), r.GetString(8));
}
