/*
 * Pins down the rules of the tournament bracket without a server: who meets whom, how matches and
 * sub-rooms are numbered, and when a round counts as done. Seated fills a bracket with players p0,
 * p1 and so on in seat order, and WinAll decides the open matches of a round. The tests then pair
 * the next round from the winners, so the calls must follow the order pair, decide, pair again.
 * Refused operations show up as null results, which the tests check as closely as the accepted
 * ones.
 */
using Baize.Game.Tournament;

namespace Baize.Game.Tests.Tournament;

public sealed class TournamentBracketTests
{
    private const string Lobby = "Tournament_8ball_3F9A0C";

    /// <summary>
    /// Backend ids follow the seat numbers, so the player in seat 3 is "p3" and the expected
    /// pairings can be read straight from the ids.
    /// </summary>
    private static TournamentBracket Seated(int players)
    {
        var bracket = new TournamentBracket(Lobby);
        for (var i = 0; i < players; i++)
        {
            bracket.Seat("p" + i, "Player " + i);
        }

        return bracket;
    }

    private static void WinAll(TournamentBracket bracket, int round, bool first)
    {
        // ToList fixes the set of open matches before any result is applied, since ApplyResult
        // changes the IsComplete that the filter reads. Byes and void matches already count as
        // complete and are passed over.
        foreach (var m in bracket.Matches.Where(m => m.Round == round && !m.IsComplete).ToList())
        {
            Assert.NotNull(bracket.ApplyResult(m.MatchId, first ? m.Player1BackendId : m.Player2BackendId));
        }
    }

    [Fact]
    public void Eight_players_play_matches_zero_to_three_then_ten_and_eleven_then_twenty_without_a_bye()
    {
        var bracket = Seated(8);
        Assert.Equal([0, 1, 2, 3], bracket.PairRound1().Select(m => m.MatchId));
        Assert.Equal(Lobby + "_R1M3", bracket.Matches[3].SubRoomName);
        // Round 1 pairs neighbouring seats: match m takes seats 2m and 2m + 1, so match 3 gets 6
        // and 7.
        Assert.Equal((6, 7), (bracket.Matches[3].Player1SeatIndex, bracket.Matches[3].Player2SeatIndex));
        Assert.Empty(bracket.Unpaired(1));
        // The second player wins each match, which sends p1, p3, p5 and p7 on and shows that round
        // 2 is built from winners, not from seats.
        WinAll(bracket, 1, first: false);
        Assert.True(bracket.IsRoundDone(1));
        Assert.Equal([(10, "p1", "p3"), (11, "p5", "p7")], bracket.PairRound2().Select(m => (m.MatchId, m.Player1BackendId, m.Player2BackendId)));
        Assert.Equal(Lobby + "_R2M11", bracket.Matches[^1].SubRoomName);
        WinAll(bracket, 2, first: true);
        var final = bracket.CreateFinal()!;
        Assert.Equal((20, Lobby + "_Final", "p1", "p5"), (final.MatchId, final.SubRoomName, final.Player1BackendId, final.Player2BackendId));
        Assert.DoesNotContain(bracket.Matches, m => m.IsBye);
    }

    [Fact]
    public void Seven_players_leave_seat_six_for_a_bye_numbered_ninety_three_that_holds_the_round_and_pairs_last()
    {
        var bracket = Seated(7);
        bracket.PairRound1();
        Assert.Equal(["p6"], bracket.Unpaired(1));
        WinAll(bracket, 1, first: true);
        // All three matches are decided, yet p6 has neither a match nor a bye, and that keeps the
        // round open.
        Assert.False(bracket.IsRoundDone(1));

        var bye = bracket.AwardBye("p6", 1)!;
        Assert.Equal((93, "p6", TournamentMatch.Bye, "p6", TournamentMatch.Bye, true), (bye.MatchId, bye.Player1BackendId, bye.Player2BackendId, bye.WinnerBackendId, bye.SubRoomName, bye.IsComplete));
        Assert.Null(bracket.AwardBye("p6", 1));
        Assert.True(bracket.IsRoundDone(1));
        // The bye's winner comes after the winners of matches 0 to 2, so p6 meets p4.
        Assert.Equal([("p0", "p2"), ("p4", "p6")], bracket.PairRound2().Select(m => (m.Player1BackendId, m.Player2BackendId)));
    }

    [Fact]
    public void A_result_counts_once_and_only_for_one_of_the_two_players()
    {
        var bracket = Seated(8);
        bracket.PairRound1();
        // Match 0 is p0 against p1, so p2 can't win it. The next call names a match that doesn't
        // exist.
        Assert.Null(bracket.ApplyResult(0, "p2"));
        Assert.Null(bracket.ApplyResult(7, "p0"));
        Assert.NotNull(bracket.ApplyResult(0, "p1"));
        Assert.Null(bracket.ApplyResult(0, "p0"));
        Assert.Equal("p1", bracket.Matches[0].WinnerBackendId);
        Assert.True(bracket.GetPlayerByBackendId("p0")!.Eliminated);
        Assert.False(bracket.GetPlayerByBackendId("p1")!.Eliminated);
    }

    [Fact]
    public void A_player_seated_again_keeps_their_seat_and_a_freed_seat_does_not_renumber_the_others()
    {
        var bracket = Seated(3);
        bracket.Players.RemoveAll(p => p.BackendId == "p1");
        Assert.Equal(2, bracket.Seat("p2", "again").SeatIndex);
        // Seat 1 is free and two players remain, but the new player gets 3, one past the highest
        // seat in use.
        Assert.Equal(3, bracket.Seat("p9", "new").SeatIndex);
        Assert.Equal([0, 2, 3], bracket.Players.Select(p => p.SeatIndex));
    }

    /// <summary>
    /// The match number must belong to its round: 0 to 3 fit round 1, while 10 there and 3 in round
    /// 2 are refused. So are a leading zero, as in M01, and a prefix that isn't a lobby name.
    /// </summary>
    [Theory]
    [InlineData(Lobby + "_R1M0", true, 1, 0)]
    [InlineData(Lobby + "_R1M3", true, 1, 3)]
    [InlineData(Lobby + "_R2M11", true, 2, 11)]
    [InlineData(Lobby + "_Final", true, 3, 20)]
    [InlineData(Lobby, false, 0, 0)]
    [InlineData(Lobby + "_R1M10", false, 0, 0)]
    [InlineData(Lobby + "_R2M3", false, 0, 0)]
    [InlineData(Lobby + "_R1M01", false, 0, 0)]
    [InlineData("Tournament_8ball_OTHER_X_R1M0", false, 0, 0)]
    [InlineData("room-1_R1M0", false, 0, 0)]
    public void Sub_room_names_read_back_to_their_pairing_and_nothing_else_does(string name, bool valid, int round, int matchId)
    {
        Assert.Equal(valid, TournamentRooms.TryParseSubRoom(name, out var lobby, out var r, out var id));
        if (valid)
        {
            Assert.Equal((Lobby, round, matchId), (lobby, r, id));
        }

        Assert.Equal(name == Lobby, TournamentRooms.IsLobby(name));
    }

    [Fact]
    public void A_void_match_puts_both_players_out_and_its_place_in_the_next_round_goes_to_a_bye()
    {
        var bracket = Seated(8);
        bracket.PairRound1();
        Assert.NotNull(bracket.VoidMatch(0));
        Assert.Null(bracket.VoidMatch(0));
        Assert.Null(bracket.ApplyResult(0, "p0"));
        var voided = bracket.Matches[0];
        Assert.True(voided.IsVoid);
        // With both players out there is no single loser to name.
        Assert.Equal("", voided.LoserBackendId);
        Assert.True(bracket.GetPlayerByBackendId("p0")!.Eliminated && bracket.GetPlayerByBackendId("p1")!.Eliminated);

        // This relies on the void match counting as complete: WinAll would otherwise try to apply
        // a result to match 0, get null and fail.
        WinAll(bracket, 1, first: true);
        Assert.True(bracket.IsRoundDone(1));
        Assert.Equal(["p2", "p4", "p6"], bracket.GetRoundWinners(1));
        Assert.Equal([(10, "p2", "p4")], bracket.PairRound2().Select(m => (m.MatchId, m.Player1BackendId, m.Player2BackendId)));
        // Three winners make one pair, so p6 is left over and has to wait for a bye before round 2
        // can close.
        Assert.Equal(["p6"], bracket.Unpaired(2));
        Assert.False(bracket.IsRoundDone(2));
    }
}
