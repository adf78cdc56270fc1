/*
 * Builds a snapshot of a live tournament and turns it into JSON. Of reads the row, the bracket and
 * the seated entries of a LiveTournament and has the prizes worked out from them; ToJson then
 * needs nothing but the record's own four values. The key names and value types set in ToJson are
 * what readers parse, so renaming a key breaks them even though the code still compiles.
 */
using System.Text.Json.Nodes;
using Baize.Game.Tournament;

namespace Baize.Server.Tournaments;

/// <summary>A tournament as the server records it, in the form the game and the console read.</summary>
public sealed record TournamentView(TournamentRow Row, IReadOnlyList<TournamentPlayer> Players, IReadOnlyList<TournamentMatch> Matches, TournamentPrizes Prizes)
{
    /// <summary>
    /// Players are put in seat order, while matches keep the bracket's order. ToList makes new
    /// lists, so pairings added to the bracket later don't appear in this view. Prizes follow the
    /// number of seated entries, not the table's maximum, with a floor of one: with a wager of 100
    /// and nobody seated, Award gets 100 and 1.
    /// </summary>
    public static TournamentView Of(LiveTournament tournament) => new(
        tournament.Row,
        tournament.Bracket.Players.OrderBy(p => p.SeatIndex).ToList(),
        tournament.Bracket.Matches.ToList(),
        TournamentPrizeCalculator.Award(tournament.Row.Wager, Math.Max(tournament.SeatedEntries.Count(), 1)));

    /// <summary>The JSON the game reads ("/tournament/{id}"); names follow the game's records.</summary>
    public JsonObject ToJson()
    {
        var players = new JsonArray();
        foreach (var p in Players)
        {
            players.Add(new JsonObject
            {
                ["backend_id"] = p.BackendId,
                ["nickname"] = p.Nickname,
                ["seat"] = p.SeatIndex,
                ["eliminated"] = p.Eliminated,
                ["winner"] = p.IsWinner,
            });
        }

        var matches = new JsonArray();
        foreach (var m in Matches)
        {
            matches.Add(new JsonObject
            {
                ["match_id"] = m.MatchId,
                ["round"] = m.Round,
                ["player1"] = m.Player1BackendId,
                ["player2"] = m.Player2BackendId,
                ["seat1"] = m.Player1SeatIndex,
                ["seat2"] = m.Player2SeatIndex,
                ["sub_room"] = m.SubRoomName,
                ["winner"] = m.WinnerBackendId,
                ["complete"] = m.IsComplete,
            });
        }

        // The state goes out as the enum's number, so renumbering TournamentState members would
        // change what readers see. The settling time itself is not sent, just whether there is
        // one.
        return new JsonObject
        {
            ["tournament_id"] = Row.TournamentId,
            ["lobby_room"] = Row.LobbyRoom,
            ["table_id"] = Row.TableId,
            ["mode"] = Row.Mode,
            ["wager"] = Row.Wager,
            ["max_players"] = Row.MaxPlayers,
            ["min_to_start"] = Row.MinToStart,
            ["state"] = (int)Row.State,
            ["start_by"] = Row.StartBy,
            ["champion"] = Row.Champion,
            ["runner_up"] = Row.RunnerUp,
            ["cancelled_reason"] = Row.CancelledReason,
            ["settled"] = Row.SettledAt is not null,
            ["players"] = players,
            ["matches"] = matches,
            ["prizes"] = new JsonObject
            {
                ["pool"] = Prizes.Pool,
                ["house_fee"] = Prizes.HouseFee,
                ["winner"] = Prizes.WinnerPrize,
                ["runner_up"] = Prizes.RunnerUpRefund,
            },
        };
    }
}
