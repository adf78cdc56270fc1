using System.Text.Json.Nodes;

namespace Baize.Game.Tournament;

/// <summary>
/// A tournament as the server recorded it ("/tournament/{id}" and the entry's answer): every client
/// draws and announces from this copy, so the bracket does not live on whichever client is master.
/// </summary>
public sealed class TournamentRecord
{
    private TournamentRecord(string tournamentId, TournamentBracket bracket)
    {
        TournamentId = tournamentId;
        Bracket = bracket;
    }

    public string TournamentId { get; }

    public TournamentBracket Bracket { get; }

    public string LobbyRoomName => Bracket.LobbyRoomName;

    public TournamentState State => Bracket.State;

    public string Mode { get; private init; } = "8ball";

    /// <summary>The tournament table of the catalogue.</summary>
    public int TableId { get; private init; }

    public long WagerPerPlayer { get; private init; }

    public int MaxPlayers { get; private init; } = 8;

    public int MinToStart { get; private init; } = 7;

    public string Champion { get; private init; } = "";

    public string RunnerUp { get; private init; } = "";

    /// <summary>Why the tournament was called off (every stake returned); empty otherwise.</summary>
    public string CancelledReason { get; private init; } = "";

    public TournamentPrizes Prizes { get; private init; } = new(0, 0, 0, 0);

    /// <summary>A record made here rather than read from the server: for demos and screenshots of the screen.</summary>
    public static TournamentRecord Of(string tournamentId, TournamentBracket bracket, long wagerPerPlayer, string champion = "", string runnerUp = "") =>
        new(tournamentId, bracket)
        {
            WagerPerPlayer = wagerPerPlayer,
            Champion = champion,
            RunnerUp = runnerUp,
            Prizes = TournamentPrizeCalculator.Award(wagerPerPlayer, Math.Max(bracket.Players.Count, 1)),
        };

    /// <summary>Reads the server's answer; null when it is not a tournament's record.</summary>
    public static TournamentRecord? FromJson(JsonObject? body)
    {
        if (body?["tournament_id"] is not JsonValue idValue || body["lobby_room"] is not JsonValue lobbyValue)
        {
            return null;
        }

        var bracket = new TournamentBracket(lobbyValue.ToString()) { State = (TournamentState)Int(body, "state") };
        foreach (var p in body["players"] as JsonArray ?? [])
        {
            if (p is JsonObject o)
            {
                bracket.Players.Add(new TournamentPlayer
                {
                    BackendId = Text(o, "backend_id"),
                    Nickname = Text(o, "nickname"),
                    SeatIndex = (int)Int(o, "seat"),
                    Eliminated = Bool(o, "eliminated"),
                    IsWinner = Bool(o, "winner"),
                });
            }
        }

        foreach (var m in body["matches"] as JsonArray ?? [])
        {
            if (m is JsonObject o)
            {
                bracket.Matches.Add(new TournamentMatch
                {
                    MatchId = (int)Int(o, "match_id"),
                    Round = (int)Int(o, "round"),
                    Player1BackendId = Text(o, "player1"),
                    Player2BackendId = Text(o, "player2"),
                    Player1SeatIndex = (int)Int(o, "seat1"),
                    Player2SeatIndex = (int)Int(o, "seat2"),
                    SubRoomName = Text(o, "sub_room"),
                    WinnerBackendId = Text(o, "winner"),
                    IsComplete = Bool(o, "complete"),
                });
            }
        }

        var prizes = body["prizes"] as JsonObject;
        return new TournamentRecord(idValue.ToString(), bracket)
        {
            Mode = Text(body, "mode"),
            TableId = (int)Int(body, "table_id"),
            WagerPerPlayer = Int(body, "wager"),
            MaxPlayers = (int)Int(body, "max_players"),
            MinToStart = (int)Int(body, "min_to_start"),
            Champion = Text(body, "champion"),
            RunnerUp = Text(body, "runner_up"),
            CancelledReason = Text(body, "cancelled_reason"),
            Prizes = prizes is null ? new(0, 0, 0, 0) : new(Int(prizes, "pool"), Int(prizes, "house_fee"), Int(prizes, "winner"), Int(prizes, "runner_up")),
        };
    }

    /// <summary>The local player's next match to play: paired, undecided, not a bye.</summary>
    public TournamentMatch? PendingMatchOf(string backendId) =>
        Bracket.Matches.Find(m => !m.IsComplete && !m.IsBye && m.Involves(backendId));

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v ? v.ToString() : "";

    private static long Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    private static bool Bool(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
