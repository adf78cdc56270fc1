using System.Data.Common;
using Baize.Server.Storage;

namespace Baize.Server.Referee;

/// <summary>
/// The disputes table's named queries. A settlement first claims the open row (one claim wins), then
/// moves money, then completes the claim or hands it back; so two operators never settle one dispute.
/// </summary>
public sealed class DisputeStore
{
    /// <summary>A claim older than this belongs to a settlement that died (a server stopped mid-way) and may be taken over.</summary>
    public static readonly TimeSpan StaleClaim = TimeSpan.FromMinutes(10);

    private const string Columns =
        "dispute_id, room_instance, room_name, match_number, first_player, second_player, shot, sender_actor, sender_user, kind, detail, " +
        "recorded_at, settlement, paid_to, amount, settled_by, settled_at, settlement_note";

    private readonly SqlDatabase _db;

    public DisputeStore(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>Stores the referee's dispute; a second one for the same match is ignored. True when stored.</summary>
    public async Task<bool> AddAsync(MatchDispute dispute)
    {
        var players = dispute.PlayerUserIds;
        return await _db.ExecuteAsync(
            "INSERT INTO match_disputes (room_instance, room_name, match_number, first_player, second_player, shot, sender_actor, sender_user, kind, detail, recorded_at, settlement) " +
            "VALUES (@i, @r, @m, @p1, @p2, @s, @a, @u, @k, @d, @t, 'open') ON CONFLICT (room_instance, match_number) DO NOTHING",
            ("@i", dispute.RoomInstanceId.ToString("D")), ("@r", dispute.RoomName), ("@m", (long)dispute.MatchNumber),
            ("@p1", players.Count > 0 ? players[0] : null), ("@p2", players.Count > 1 ? players[1] : null),
            ("@s", (long)dispute.Shot), ("@a", (long)dispute.ActorNumber), ("@u", dispute.UserId), ("@k", dispute.Kind.ToString()),
            ("@d", dispute.Detail), ("@t", dispute.RecordedAt.ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;
    }

    /// <summary>Disputes newest first: those not yet settled, or all of them.</summary>
    public Task<List<StoredDispute>> ListAsync(bool includeSettled, int limit = 500) =>
        _db.QueryAsync(
            $"SELECT {Columns} FROM match_disputes" + (includeSettled ? "" : " WHERE settlement IN ('open', 'settling')") + " ORDER BY dispute_id DESC LIMIT @n",
            Read, ("@n", (long)limit));

    public Task<StoredDispute?> FindAsync(long id) =>
        _db.QuerySingleAsync($"SELECT {Columns} FROM match_disputes WHERE dispute_id = @id", Read, ("@id", id));

    /// <summary>Disputes whose stakes are still held.</summary>
    public async Task<long> CountOpenAsync() =>
        await _db.ScalarInt64Async("SELECT COUNT(*) FROM match_disputes WHERE settlement IN ('open', 'settling')").ConfigureAwait(false) ?? 0;

    /// <summary>Claims an open dispute (or one whose claim went stale) for a settlement; true when this claim won.</summary>
    public async Task<bool> TryClaimAsync(long id, string claimToken, string by, long now) =>
        await _db.ExecuteAsync(
            "UPDATE match_disputes SET settlement = 'settling', claim_token = @c, settled_by = @by, settled_at = @now " +
            "WHERE dispute_id = @id AND (settlement = 'open' OR (settlement = 'settling' AND settled_at < @stale))",
            ("@c", claimToken), ("@by", by), ("@now", now), ("@id", id), ("@stale", now - (long)StaleClaim.TotalMilliseconds)).ConfigureAwait(false) == 1;

    /// <summary>Hands a claim back: the settlement moved no money, so the dispute is open again.</summary>
    public Task<int> ReleaseAsync(long id, string claimToken) =>
        _db.ExecuteAsync(
            "UPDATE match_disputes SET settlement = 'open', claim_token = NULL, settled_by = NULL, settled_at = NULL " +
            "WHERE dispute_id = @id AND settlement = 'settling' AND claim_token = @c",
            ("@id", id), ("@c", claimToken));

    /// <summary>Marks a claimed dispute settled, for good.</summary>
    public async Task<bool> CompleteAsync(long id, string claimToken, DisputeState state, string? paidTo, long amountKes, long now, string note) =>
        await _db.ExecuteAsync(
            "UPDATE match_disputes SET settlement = @st, paid_to = @p, amount = @a, settled_at = @now, settlement_note = @note, claim_token = NULL " +
            "WHERE dispute_id = @id AND settlement = 'settling' AND claim_token = @c",
            ("@st", StateText(state)), ("@p", paidTo), ("@a", amountKes), ("@now", now), ("@note", note), ("@id", id), ("@c", claimToken)).ConfigureAwait(false) == 1;

    private static string StateText(DisputeState state) => state switch
    {
        DisputeState.Open => "open",
        DisputeState.Settling => "settling",
        DisputeState.PaidToWinner => "paid",
        DisputeState.StakesReturned => "returned",
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    private static DisputeState ParseState(string text) => text switch
    {
        "open" => DisputeState.Open,
        "settling" => DisputeState.Settling,
        "paid" => DisputeState.PaidToWinner,
        "returned" => DisputeState.StakesReturned,
        _ => throw new InvalidOperationException($"Unknown dispute settlement '{text}'."),
    };

    private static StoredDispute Read(DbDataReader r)
    {
        string? Text(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        long? Int(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        var players = new[] { Text(4), Text(5) }.OfType<string>().ToList();
        return new StoredDispute(
            r.GetInt64(0), Guid.Parse(r.GetString(1)), r.GetString(2), (int)r.GetInt64(3), players, (int)r.GetInt64(6), (int)r.GetInt64(7),
            r.GetString(8), r.GetString(9), r.GetString(10), r.GetInt64(11), ParseState(r.GetString(12)), Text(13), Int(14), Text(15), Int(16), Text(17));
    }
}
