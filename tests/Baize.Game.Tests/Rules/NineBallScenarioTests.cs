/*
 * Plays scripted 9-ball shots on two linked game instances and checks that the verdict formed on
 * the shooter's machine takes effect in the same way on the watcher's. Match builds the pair and
 * replaces the table on both, GiveTurnTo picks the shooter, Shoot reports the scripted events and
 * sends the result, and Pump delivers it. Listeners have to be added before Shoot, because some
 * notices are raised while the events are being reported. The theory holds one ruling per row; the
 * two facts cover the respot position and the notices for potted balls.
 */
using System.Numerics;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Tests.Rules;

/// <summary>9-ball shots judged on the shooter and applied on both machines through the relay.</summary>
public class NineBallScenarioTests
{
    private const string NoStrike = "Cue ball didn't strike another ball";
    private const string NoRail = "No balls hit the ray after first contact";
    private const string WrongPocket = "9-ball wrong pocket \u2014 foul";
    private const string NineAndCue = "9-ball and cue potted \u2014 respawn";

    /// <summary>
    /// Only the exact text "1-9" is expanded as a range. Other text is split at commas, so "7,8,9"
    /// gives three balls, while "2-5" or an empty string throws a FormatException from int.Parse.
    /// </summary>
    private static List<int> Balls(string list) =>
        list == "1-9" ? Enumerable.Range(1, 9).ToList() : list.Split(',').Select(int.Parse).ToList();

    /// <summary>
    /// Any text in calls other than "black" or "all" leaves both call-pocket options off, which is
    /// how the rows with "" play without calls.
    /// </summary>
    private static RulesPeers Match(string onTable, string calls)
    {
        var peers = new RulesPeers(GameMode.NineBall, gm =>
        {
            gm.CallPocketBlack = calls == "black";
            gm.CallPocketAll = calls == "all";
        });
        // Each machine holds its own MatchState, so the table must be replaced on both or their
        // rules would judge the same shot against different balls.
        foreach (var p in peers.Both)
            p.Run(() =>
            {
                var s = MatchState.Current;
                s.ActiveBalls.Clear();
                s.ActiveBalls.AddRange(Balls(onTable));
                // The lowest ball is stored, not worked out on reading, so editing the list
                // directly requires this call. With "2,3,4,9" it becomes 2, which the "Must hit
                // ball 2 first" rows depend on.
                NineBallRules.RecalculateLowest();
            });
        return peers;
    }

    /// <summary>
    /// The order of steps inside a shot matters. With pocket 3 called, "pot 1&gt;3, pot 9&gt;5"
    /// wins because the legal pot comes before the 9, while "pot 9&gt;5, pot 1&gt;3" is a
    /// wrong-pocket foul. In rows with an outcome, the foul, continues and ballInHand columns are
    /// not asserted.
    /// </summary>
    [Theory]
    // name, shooter, balls on the table, calls, called pocket, shot,
    // foul, message, shooter continues, ball in hand, outcome for the shooter, 9 respotted, lowest ball after
    [InlineData("legal pot keeps the turn", "master", "1-9", "", -1, "hit 1, pot 1>2", false, "", true, false, "", false, 2)]
    [InlineData("legal pot of a higher ball", "guest", "1-9", "", -1, "hit 1, pot 5>2", false, "", true, false, "", false, 1)]
    [InlineData("plain miss passes without a foul", "master", "1-9", "", -1, "hit 1, rail", false, "", false, false, "", false, 1)]
    [InlineData("lowest ball missed", "master", "2,3,4,9", "", -1, "hit 3, rail", true, "Must hit ball 2 first", false, false, "", false, 2)]
    [InlineData("lowest ball missed, 9 down", "guest", "2,3,9", "", -1, "hit 3, pot 9>1", true, "Must hit ball 2 first", false, false, "", true, 2)]
    [InlineData("lowest ball missed, other ball down", "master", "2,3,9", "", -1, "hit 3, pot 3>1", true, "Must hit ball 2 first", false, false, "", false, 2)]
    [InlineData("no contact", "master", "1-9", "", -1, "rail", true, NoStrike, false, false, "", false, 1)]
    [InlineData("no rail and no pot", "master", "1-9", "", -1, "hit 1", true, NoRail, false, false, "", false, 1)]
    [InlineData("cue ball potted", "master", "1-9", "", -1, "hit 1, rail, pot 0>3", true, "You poted cue ball", false, true, "", false, 1)]
    [InlineData("cue ball potted with a legal pot", "guest", "1-9", "", -1, "hit 1, pot 1>2, pot 0>3", true, "You poted cue ball", false, true, "", false, 2)]
    [InlineData("9 and cue ball together", "master", "1-9", "", -1, "hit 1, pot 9>2, pot 0>4", true, NineAndCue, false, true, "", true, 1)]
    [InlineData("9 on a combination", "master", "1-9", "", -1, "hit 1, pot 9>4", false, "", false, false, "win", false, 1)]
    [InlineData("guest sinks the last ball, the 9", "guest", "9", "", -1, "hit 9, pot 9>6", false, "", false, false, "win", false, 9)]
    [InlineData("call all: legal pot then the 9 in another pocket", "master", "1-9", "all", 3, "hit 1, pot 1>3, pot 9>5", false, "", false, false, "win", false, 2)]
    [InlineData("call all: 9 first in another pocket", "master", "1-9", "all", 3, "hit 1, pot 9>5, pot 1>3", true, WrongPocket, false, true, "", true, 2)]
    [InlineData("call all: ball in another pocket is not credited", "master", "1-9", "all", 3, "hit 1, pot 1>2, rail", false, "", false, false, "", false, 2)]
    [InlineData("call all: ball in another pocket, no rail", "master", "1-9", "all", 3, "hit 1, pot 1>2", true, NoRail, false, false, "", false, 2)]
    [InlineData("call black: 9 alone, called pocket", "guest", "9", "black", 2, "hit 9, pot 9>2", false, "", false, false, "win", false, 9)]
    [InlineData("call black: 9 alone, another pocket", "master", "9", "black", 2, "hit 9, pot 9>1", true, WrongPocket, false, true, "", true, 9)]
    [InlineData("call black: not needed while lower balls remain", "master", "3,9", "black", 2, "hit 3, pot 9>1", false, "", false, false, "win", false, 3)]
    [InlineData("last balls below the 9 go down", "master", "7,8,9", "", -1, "hit 7, pot 7>1, pot 8>2", false, "", true, false, "", false, 9)]
    public void Shot_is_judged_and_applied_alike_on_both_machines(
        string name, string shooterRole, string onTable, string calls, int calledPocket, string shot,
        bool foul, string message, bool continues, bool ballInHand, string outcome, bool nineRespotted, int lowestAfter)
    {
        var peers = Match(onTable, calls);
        var shooter = shooterRole == "master" ? peers.A : peers.B;
        var watcher = peers.Other(shooter);
        peers.GiveTurnTo(shooter);
        // The call is set on the shooter's machine only, since that is where the shot is judged;
        // the watcher takes the verdict from the result.
        shooter.Run(() => MatchState.Current.CalledPocketId = calledPocket);
        var respawnRequests = new List<int>();
        shooter.Run(() => NineBallRules.OnRespawnRequested.Add(respawnRequests.Add));
        var respots = new List<Vector3>();
        watcher.Run(() => MatchEventHub.OnNineBallRespawn += respots.Add);

        peers.Shoot(shooter, shot);
        peers.Pump();

        var result = Assert.Single(shooter.ResultsReceived);
        // Single also proves that each machine, the shooter included, received exactly one result.
        // The two decoded copies are compared through their text.
        Assert.Equal(result.ToString(), Assert.Single(watcher.ResultsReceived).ToString());
        Assert.Equal(message, result.FaultMessage);
        // Any non-empty outcome is checked as a win for the shooter, so a row for a lost match
        // would need a branch of its own.
        if (outcome != "")
        {
            Assert.True(result.IsMatchOver, name);
            // The result names the winner relative to the master, so a win by the guest, as in the
            // "last ball, the 9" row, must carry false here.
            Assert.Equal(shooter == peers.A, result.MasterClientWon);
            Assert.Equal([true], shooter.MatchOver);
            Assert.Equal([false], watcher.MatchOver);
            Assert.True(shooter.State.LocalPlayerWon);
            Assert.True(watcher.State.LocalPlayerLost);
        }
        else
        {
            Assert.False(result.IsMatchOver, name);
            Assert.Equal(foul, result.WasFoul);
            Assert.Equal(continues, result.ContinueTurn);
            Assert.Equal(ballInHand, result.BallInHand);
            // A continued turn names the shooter again; a miss or a foul names the watcher.
            Assert.Equal((continues ? shooter : watcher).Actor, result.NextActorId);
            peers.AssertAgreeOnTurn();
        }

        // Only balls that left the table move this value: potting 1 from a full rack gives 2,
        // while potting 5 leaves it at 1.
        Assert.Equal(lowestAfter, shooter.State.LowestActiveBall);
        // Every rack here holds the 9: it stays (or is respotted) unless it won.
        Assert.Equal(outcome == "", shooter.State.ActiveBalls.Contains(9));
        // A respot shows up in two ways: the shooter's machine gets a local request carrying the
        // ball number 9, and the watcher gets an event carrying the position.
        Assert.Equal(nineRespotted ? [9] : [], respawnRequests);
        Assert.Equal(nineRespotted ? [NineBallRules.GetCentre()] : [], respots);
        // The flag must be down again once the result has been handled, or the next turn would
        // start as if the 9 had just been potted.
        Assert.False(shooter.Run(() => NineBallRules.NinePottedThisTurn));
        Assert.Empty(shooter.Peer.Problems);
        Assert.Empty(watcher.Peer.Problems);
    }

    [Fact]
    public void Respot_event_carries_the_recorded_rack_spot_of_the_9()
    {
        var peers = Match("1-9", "");
        var spot = new Vector3(1.5f, -0.7f, -0.24f);
        // The array is indexed by ball number, with 0 for the cue ball. Only entry 9 differs from
        // zero, so reading any other entry would fail the test. It is set on A alone, so the spot
        // B reports must have come with the event.
        peers.A.Run(() => NineBallRules.RackSpots = Enumerable.Range(0, 16).Select(i => i == 9 ? spot : Vector3.Zero).ToArray());
        var respots = new List<Vector3>();
        peers.B.Run(() => MatchEventHub.OnNineBallRespawn += respots.Add);

        peers.Shoot(peers.A, "hit 1, pot 9>2, pot 0>4");
        peers.Pump();

        Assert.Equal([spot], respots);
        // The sender does not get its own respawn event back, unlike a turn result, which returns
        // to the shooter too.
        Assert.DoesNotContain(peers.A.Peer.Received, e => e.Code == MatchEventCodes.NineBallRespawn);
    }

    [Fact]
    public void Rail_hears_of_each_potted_ball_but_the_9_with_who_potted_it()
    {
        var peers = Match("1-9", "");
        var shooterSaw = new List<(int, bool)>();
        var watcherSaw = new List<(int, bool)>();
        peers.A.Run(() => NineBallRules.OnObjectBallPotted.Add((n, mine) => shooterSaw.Add((n, mine))));
        peers.B.Run(() => NineBallRules.OnObjectBallPotted.Add((n, mine) => watcherSaw.Add((n, mine))));

        // There is no Pump after this shot: each machine raises the notices itself while the steps
        // are reported, so nothing has to cross the relay.
        peers.Shoot(peers.A, "hit 1, pot 1>1, pot 4>2, pot 9>3");

        // The flag tells whether the local player potted the ball, so the same pots read true on A
        // and false on B. The 9 is potted too but must be missing from both lists.
        Assert.Equal([(1, true), (4, true)], shooterSaw);
        Assert.Equal([(1, false), (4, false)], watcherSaw);
    }
}
