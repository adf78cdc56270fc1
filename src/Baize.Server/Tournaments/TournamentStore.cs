/*
 * Reads and writes the three tournament tables with hand-written SQL, mapping rows by column
 * position. Methods that take a session run inside the caller's unit of work, so a seat and its
 * stake can be stored together; the others go straight to the database on their own. A tournament
 * row is inserted, updated as it progresses, finished once and then marked settled. Most of these
 * steps are guarded in the WHERE clause, so the returned row count tells the caller whether its
 * change took effect.
 */
using System.Data.Common;
using Baize.Game.Tournament;
using Baize.Server.Storage;

namespace Baize.Server.Tournaments;

/// <summary>The tournaments' queries, one method each; the rules live in <see cref="TournamentDirector"/>.</summary>
public sealed class TournamentStore
{
    /// <summary>
    /// Both values are stored as they stand and must match the schema's CHECK; the unique index on
    /// seats also filters on 'seated'.
    /// </summary>
    public const string Seated = "seated";
    public const string Left = "left";

    /// <summary>
    /// The order is a contract: MapTournament reads by ordinal and InsertTournamentAsync lists its
    /// values in the same sequence. A column added in the middle shifts both. director_node is left
    /// out, so a TournamentRow does not carry it.
    /// </summary>
    private const string TournamentColumns =
        "tournament_id, lobby_room, table_id, mode, wager, max_players, min_to_start, state, created_at, start_by, step_at, last_seen_at, " +
        "champion, runner_up, cancelled_reason, finished_at, settled_at";

    private const string EntryColumns = "entry_id, tournament_id, account_id, nickname, seat, status, stake_transfer_id";

    /// <summary>
    /// MapMatch depends on this order. The tournament id, decided_by and created_at are absent, and
    /// InsertMatchAsync adds them around the list.
    /// </summary>
    private const string MatchColumns = "match_id, round, player1, player2, seat1, seat2, sub_room, winner";

    private readonly SqlDatabase _db;

    public TournamentStore(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>
    /// CreatedAt fills created_at, step_at and last_seen_at alike, so the row's own StepAt and
    /// LastSeenAt are not used. The five outcome columns start as NULL whatever the row holds.
    /// director_node keeps its default '' until SetDirectorAsync names a node.
    /// </summary>
    public Task<int> InsertTournamentAsync(SqlSession session, TournamentRow t) =>
        session.ExecuteAsync(
            $"INSERT INTO tournaments ({TournamentColumns}) VALUES (@id, @lobby, @table, @mode, @wager, @max, @min, @state, @now, @startBy, @now, @now, NULL, NULL, NULL, NULL, NULL)",
            ("@id", t.TournamentId), ("@lobby", t.LobbyRoom), ("@table", (long)t.TableId), ("@mode", t.Mode), ("@wager", t.Wager),
            ("@max", (long)t.MaxPlayers), ("@min", (long)t.MinToStart), ("@state", (long)t.State), ("@now", t.CreatedAt), ("@startBy", t.StartBy));

    /// <summary>Names the node whose director runs the tournament, in the transaction that makes it.</summary>
    public Task<int> SetDirectorAsync(SqlSession session, string tournamentId, string node) =>
        session.ExecuteAsync("UPDATE tournaments SET director_node = @n WHERE tournament_id = @id", ("@n", node), ("@id", tournamentId));

    /// <summary>Takes the direction over from <paramref name="from"/>; 0 when another node took it first.</summary>
    public Task<int> TakeDirectionAsync(string tournamentId, string from, string to) =>
        _db.ExecuteAsync("UPDATE tournaments SET director_node = @to WHERE tournament_id = @id AND director_node = @from",
            ("@to", to), ("@id", tournamentId), ("@from", from));

    /// <summary>The tournaments not yet settled and the node directing each.</summary>
    public Task<List<(string TournamentId, string Director)>> UnsettledDirectorsAsync() =>
        _db.QueryAsync("SELECT tournament_id, director_node FROM tournaments WHERE settled_at IS NULL ORDER BY created_at",
            r => (r.GetString(0), r.GetString(1)));

    /// <summary>Every tournament not yet settled (running, or finished with money still to move), oldest first.</summary>
    public Task<List<TournamentRow>> UnsettledAsync() =>
        _db.QueryAsync($"SELECT {TournamentColumns} FROM tournaments WHERE settled_at IS NULL ORDER BY created_at", MapTournament);

    public Task<TournamentRow?> FindAsync(string tournamentId) =>
        _db.QuerySingleAsync($"SELECT {TournamentColumns} FROM tournaments WHERE tournament_id = @id", MapTournament, ("@id", tournamentId));

    /// <summary>The newest tournaments, running ones first, for the console.</summary>
    public Task<List<TournamentRow>> RecentAsync(int limit) =>
        _db.QueryAsync(
            $"SELECT {TournamentColumns} FROM tournaments ORDER BY CASE WHEN finished_at IS NULL THEN 0 ELSE 1 END, created_at DESC LIMIT @n",
            MapTournament, ("@n", (long)limit));

    /// <summary>
    /// The finished_at condition keeps a late progress write from reopening an ended tournament;
    /// such a call changes nothing and returns 0.
    /// </summary>
    public Task<int> UpdateProgressAsync(string tournamentId, TournamentState state, long stepAt, long lastSeenAt) =>
        _db.ExecuteAsync(
            "UPDATE tournaments SET state = @s, step_at = @at, last_seen_at = @seen WHERE tournament_id = @id AND finished_at IS NULL",
            ("@s", (long)state), ("@at", stepAt), ("@seen", lastSeenAt), ("@id", tournamentId));

    /// <summary>Ends a tournament with its champion and runner-up, or with the reason it was called off; once.</summary>
    public Task<int> FinishAsync(string tournamentId, string? champion, string? runnerUp, string? cancelledReason, long now) =>
        _db.ExecuteAsync(
            "UPDATE tournaments SET state = @s, champion = @c, runner_up = @r, cancelled_reason = @why, finished_at = @now, step_at = @now " +
            "WHERE tournament_id = @id AND finished_at IS NULL",
            ("@s", (long)TournamentState.Finished), ("@c", champion), ("@r", runnerUp), ("@why", cancelledReason), ("@now", now), ("@id", tournamentId));

    /// <summary>Every payment or return of the tournament has been made.</summary>
    public Task<int> MarkSettledAsync(string tournamentId, long now) =>
        _db.ExecuteAsync("UPDATE tournaments SET settled_at = @now WHERE tournament_id = @id AND settled_at IS NULL", ("@now", now), ("@id", tournamentId));

    /// <summary>
    /// Includes entries that have left, so callers must look at Status. An account that leaves and
    /// enters again has two rows, one 'left' and one 'seated', since the unique index covers seated
    /// rows only.
    /// </summary>
    public Task<List<TournamentEntryRow>> EntriesAsync(string tournamentId) =>
        _db.QueryAsync($"SELECT {EntryColumns} FROM tournament_entries WHERE tournament_id = @id ORDER BY entry_id", MapEntry, ("@id", tournamentId));

    /// <summary>Seats the account; null when it already holds a seat there (the unique index says so).</summary>
    public Task<long?> InsertEntryAsync(SqlSession session, string tournamentId, string accountId, string nickname, int seat, long now) =>
        session.ScalarInt64Async(
            "INSERT INTO tournament_entries (tournament_id, account_id, nickname, seat, status, stake_transfer_id, entered_at) " +
            "VALUES (@t, @a, @n, @seat, @s, NULL, @now) ON CONFLICT DO NOTHING RETURNING entry_id",
            ("@t", tournamentId), ("@a", accountId), ("@n", nickname), ("@seat", (long)seat), ("@s", Seated), ("@now", now));

    /// <summary>
    /// Completes what InsertEntryAsync begins: the entry is stored with a NULL stake, and the
    /// transfer is attached once its id is known. Use the same session for both so they commit or
    /// roll back together.
    /// </summary>
    public Task<int> SetStakeAsync(SqlSession session, long entryId, long transferId) =>
        session.ExecuteAsync("UPDATE tournament_entries SET stake_transfer_id = @t WHERE entry_id = @e", ("@t", transferId), ("@e", entryId));

    /// <summary>Frees the seat; once (a second call changes nothing).</summary>
    public Task<int> MarkLeftAsync(SqlSession session, long entryId) =>
        session.ExecuteAsync("UPDATE tournament_entries SET status = @l WHERE entry_id = @e AND status = @s", ("@l", Left), ("@e", entryId), ("@s", Seated));

    /// <summary>
    /// Matches created in the same millisecond fall back to match_id, which keeps the order stable.
    /// </summary>
    public Task<List<TournamentMatch>> MatchesAsync(string tournamentId) =>
        _db.QueryAsync($"SELECT {MatchColumns} FROM tournament_matches WHERE tournament_id = @id ORDER BY created_at, match_id", MapMatch, ("@id", tournamentId));

    /// <summary>
    /// A match that is already complete, such as a decided bye, is stored with its winner at once;
    /// otherwise the winner stays NULL for DecideMatchAsync to fill. Repeating a match id within a
    /// tournament inserts nothing and returns 0, leaving any recorded winner untouched.
    /// </summary>
    public Task<int> InsertMatchAsync(string tournamentId, TournamentMatch m, long now) =>
        _db.ExecuteAsync(
            $"INSERT INTO tournament_matches (tournament_id, {MatchColumns}, decided_by, created_at) VALUES (@t, @id, @round, @p1, @p2, @s1, @s2, @room, @w, @by, @now) ON CONFLICT DO NOTHING",
            ("@t", tournamentId), ("@id", (long)m.MatchId), ("@round", (long)m.Round), ("@p1", m.Player1BackendId), ("@p2", m.Player2BackendId),
            ("@s1", (long)m.Player1SeatIndex), ("@s2", (long)m.Player2SeatIndex), ("@room", m.SubRoomName),
            ("@w", m.IsComplete ? m.WinnerBackendId : null), ("@by", m.IsBye ? "bye" : null), ("@now", now));

    /// <summary>Records a match's winner unless it already has one; 1 when recorded now.</summary>
    public Task<int> DecideMatchAsync(string tournamentId, int matchId, string winner, string decidedBy) =>
        _db.ExecuteAsync(
            "UPDATE tournament_matches SET winner = @w, decided_by = @by WHERE tournament_id = @t AND match_id = @id AND winner IS NULL",
            ("@w", winner), ("@by", decidedBy), ("@t", tournamentId), ("@id", (long)matchId));

    /// <summary>
    /// Ordinals follow TournamentColumns, from 0 for tournament_id to 16 for settled_at. Integers
    /// are stored as BIGINT, so they are read as Int64 and then narrowed. Columns 12 to 16 stay
    /// NULL until the tournament ends or settles, hence the null checks before each read.
    /// </summary>
    private static TournamentRow MapTournament(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), (int)r.GetInt64(2), r.GetString(3), r.GetInt64(4), (int)r.GetInt64(5), (int)r.GetInt64(6),
        (TournamentState)r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11),
        r.IsDBNull(12) ? null : r.GetString(12), r.IsDBNull(13) ? null : r.GetString(13), r.IsDBNull(14) ? null : r.GetString(14),
        r.IsDBNull(15) ? null : r.GetInt64(15), r.IsDBNull(16) ? null : r.GetInt64(16));

    /// <summary>
    /// Ordinals follow EntryColumns; 6 is the stake transfer, NULL until SetStakeAsync has run.
    /// </summary>
    private static TournamentEntryRow MapEntry(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), (int)r.GetInt64(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    /// <summary>
    /// Completion is derived from the winner column alone: NULL gives an empty WinnerBackendId and
    /// IsComplete false, any stored winner gives true. InsertMatchAsync does the reverse, writing
    /// NULL for an incomplete match. decided_by is not read back.
    /// </summary>
    private static TournamentMatch MapMatch(DbDataReader r) => new()
    {
        MatchId = (int)r.GetInt64(0),
        Round = (int)r.GetInt64(1),
        Player1BackendId = r.GetString(2),
        Player2BackendId = r.GetString(3),
        Player1SeatIndex = (int)r.GetInt64(4),
        Player2SeatIndex = (int)r.GetInt64(5),
        SubRoomName = r.GetString(6),
        WinnerBackendId = r.IsDBNull(7) ? "" : r.GetString(7),
        IsComplete = !r.IsDBNull(7),
    };
}
