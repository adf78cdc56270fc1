/*
 * Runs a table of scripted 8-ball shots through two connected rule engines and checks that both
 * reach the same verdict. A row sets up the turn, the groups and any called pocket, then the
 * shooter plays the script and the peers are pumped before anything is read. The checks split on
 * whether the row ends the match; the group checks after them apply to both kinds.
 */
using Baize.Game.Core;

namespace Baize.Game.Tests.Rules;

/// <summary>8-ball shots judged on the shooter and applied on both machines through the relay.</summary>
public class EightBallScenarioTests
{
    /// <summary>
    /// These are compared whole with the result's FaultMessage, so they must match the rules' texts
    /// letter for letter, spelling included.
    /// </summary>
    private const string CuePotted = "You poted cue ball";
    private const string NoStrike = "Cue ball didn't strike another ball";
    private const string NoRail = "No balls hit the ray after first contact";

    /// <summary>
    /// A script lists events in order: "hit 3" is the cue ball's contact with ball 3, "rail" a
    /// cushion, "rail 3" ball 3 at a cushion, and "pot 8&gt;2" ball 8 into pocket 2; ball 0 is the
    /// cue ball. Order decides: with six solids down, "pot 7&gt;1, pot 8&gt;2" wins, and the same
    /// pots reversed lose. A plain miss expects a foul with an empty message, so the flag and the
    /// text are separate facts. Rows with an outcome do not have their continue and ball-in-hand
    /// columns checked.
    /// </summary>
    [Theory]
    // name, shooter, shooter's group, solids down, stripes down, calls, called pocket, shot,
    // foul, message, shooter continues, ball in hand, outcome for the shooter, shooter's group after
    [InlineData("8 on the break", "master", "open", 0, 0, "", -1, "hit 1, rail 1, pot 8>2", false, "", false, false, "loss", "open")]
    [InlineData("8 and a solid on the break", "master", "open", 0, 0, "", -1, "hit 1, pot 3>1, pot 8>2", false, "", false, false, "loss", "solids")]
    [InlineData("open table, 8 first, stripe down", "master", "open", 0, 0, "", -1, "hit 8, pot 12>3", false, "", true, false, "", "stripes")]
    [InlineData("open table, solid down", "guest", "open", 0, 0, "", -1, "hit 2, pot 2>1", false, "", true, false, "", "solids")]
    [InlineData("open table, stripe down by the guest", "guest", "open", 0, 0, "", -1, "hit 13, pot 13>6", false, "", true, false, "", "stripes")]
    [InlineData("solid and stripe on the assigning shot", "master", "open", 0, 0, "", -1, "hit 1, pot 1>1, pot 9>2", false, "", true, false, "", "open")]
    [InlineData("assigning pot with the cue ball down", "master", "open", 0, 0, "", -1, "hit 1, pot 1>1, pot 0>2", true, CuePotted, false, true, "", "open")]
    [InlineData("plain miss", "master", "open", 0, 0, "", -1, "hit 3, rail", true, "", false, false, "", "open")]
    [InlineData("plain miss, an object ball reaches the rail", "guest", "solids", 2, 1, "", -1, "hit 3, rail 3", true, "", false, false, "", "solids")]
    [InlineData("no rail after contact", "master", "open", 0, 0, "", -1, "hit 3", true, NoRail, false, false, "", "open")]
    [InlineData("rail before contact does not count", "master", "open", 0, 0, "", -1, "rail, hit 3", true, NoRail, false, false, "", "open")]
    [InlineData("cue ball strikes nothing", "master", "open", 0, 0, "", -1, "rail, rail", true, NoStrike, false, false, "", "open")]
    [InlineData("cue ball potted", "master", "solids", 1, 1, "", -1, "hit 2, rail, pot 0>4", true, CuePotted, false, true, "", "solids")]
    [InlineData("legal pot with the cue ball potted", "guest", "solids", 1, 1, "", -1, "hit 2, pot 2>1, pot 0>4", true, CuePotted, false, true, "", "solids")]
    [InlineData("own solids, stripe first", "master", "solids", 0, 0, "", -1, "hit 10, rail", true, "You failed to hit solid ball", false, false, "", "solids")]
    [InlineData("own stripes, solid first, own ball down", "master", "stripes", 0, 0, "", -1, "hit 3, pot 11>2", true, "You failed to hit striped ball", false, false, "", "stripes")]
    [InlineData("group cleared, stripe first", "master", "solids", 7, 2, "", -1, "hit 12, rail", true, "You failed to hit 8 ball", false, false, "", "solids")]
    [InlineData("opponent's ball only", "master", "solids", 3, 3, "", -1, "hit 2, rail, pot 9>1", true, "", false, false, "", "solids")]
    [InlineData("call all, own ball in another pocket", "master", "solids", 0, 0, "all", 3, "hit 2, rail, pot 2>1", true, "", false, false, "", "solids")]
    [InlineData("call all, own ball in the called pocket", "master", "solids", 0, 0, "all", 3, "hit 2, pot 2>3", false, "", true, false, "", "solids")]
    [InlineData("8 before the group is cleared", "master", "stripes", 0, 6, "", -1, "hit 15, pot 8>4", false, "", false, false, "loss", "stripes")]
    [InlineData("group cleared, 8 anywhere", "master", "solids", 7, 0, "", -1, "hit 8, pot 8>5", false, "", false, false, "win", "solids")]
    [InlineData("guest clears and sinks the 8", "guest", "stripes", 4, 7, "", -1, "hit 8, pot 8>1", false, "", false, false, "win", "stripes")]
    [InlineData("last own ball then the 8 on one shot", "master", "solids", 6, 0, "", -1, "hit 7, pot 7>1, pot 8>2", false, "", false, false, "win", "solids")]
    [InlineData("8 before the last own ball on one shot", "master", "solids", 6, 0, "", -1, "hit 7, pot 8>2, pot 7>1", false, "", false, false, "loss", "solids")]
    [InlineData("call black, 8 in the called pocket", "master", "solids", 7, 0, "black", 2, "hit 8, pot 8>2", false, "", false, false, "win", "solids")]
    [InlineData("call black, 8 in another pocket", "guest", "solids", 7, 0, "black", 2, "hit 8, pot 8>3", false, "", false, false, "loss", "solids")]
    [InlineData("call black, 8 in the called pocket with a scratch", "master", "solids", 7, 0, "black", 2, "hit 8, pot 8>2, pot 0>5", true, CuePotted, false, false, "loss", "solids")]
    [InlineData("cleared group, 8 after a wrong first ball", "master", "stripes", 0, 7, "", -1, "hit 3, pot 8>2", true, "You failed to hit 8 ball", false, false, "loss", "stripes")]
    public void Shot_is_judged_and_applied_alike_on_both_machines(
        string name, string shooterRole, string groups, int solidsDown, int stripesDown, string calls, int calledPocket,
        string shot, bool foul, string message, bool continues, bool ballInHand, string outcome, string groupsAfter)
    {
        var peers = new RulesPeers(GameMode.EightBall, gm =>
        {
            gm.CallPocketBlack = calls == "black";
            gm.CallPocketAll = calls == "all";
        });
        // Peer A plays the master's part, which the checks on MasterClientWon and
        // MasterClientOwnsSolids below rely on.
        var shooter = shooterRole == "master" ? peers.A : peers.B;
        var watcher = peers.Other(shooter);
        peers.GiveTurnTo(shooter);
        // With an open table the groups stay unset and the two counts of balls down are not used,
        // which is why they are 0 in those rows.
        if (groups != "open") peers.SetGroups(shooter, groups == "solids", solidsDown, stripesDown);
        // Set on the shooter only, the side that judges the shot; -1 stands in the rows that call
        // no pocket.
        shooter.Run(() => MatchState.Current.CalledPocketId = calledPocket);

        peers.Shoot(shooter, shot);
        peers.Pump();

        // Single also proves that the shot gave one result, not a second one on its way back
        // through the relay.
        var result = Assert.Single(shooter.ResultsReceived);
        // Comparing the printed forms covers what ToString shows in one step, and a mismatch
        // prints both results.
        Assert.Equal(result.ToString(), Assert.Single(watcher.ResultsReceived).ToString());
        Assert.Equal(message, result.FaultMessage);
        if (outcome != "")
        {
            var shooterWon = outcome == "win";
            Assert.True(result.IsMatchOver, name);
            // True when the winner is the master: if the guest shoots and wins, true == false
            // gives false, and if the guest loses, false == false gives true.
            Assert.Equal(shooterWon == (shooter == peers.A), result.MasterClientWon);
            // Only a loss with a fault message counts as an 8-ball foul: the 8 potted along with
            // the cue ball does, the 8 potted too early does not.
            Assert.Equal(foul && message != "", result.WasEightBallFoul);
            // A finished match has no next turn, and the result goes on naming the shooter.
            Assert.Equal(shooter.Actor, result.NextActorId);
            // The event must fire once on each machine, carrying that player's own view: true for
            // the winner, false for the loser.
            Assert.Equal([shooterWon], shooter.MatchOver);
            Assert.Equal([!shooterWon], watcher.MatchOver);
            Assert.Equal(shooterWon, shooter.State.LocalPlayerWon);
            Assert.Equal(!shooterWon, shooter.State.LocalPlayerLost);
            Assert.Equal(!shooterWon, watcher.State.LocalPlayerWon);
            Assert.All(peers.Both, p => Assert.Equal(MatchPhase.MatchFinished, p.State.Phase));
        }
        else
        {
            Assert.False(result.IsMatchOver, name);
            Assert.Equal(foul, result.WasFoul);
            Assert.Equal(continues, result.ContinueTurn);
            Assert.Equal(ballInHand, result.BallInHand);
            // The turn stays with the shooter only when the row says so; a miss or a foul hands it
            // to the watcher.
            var next = continues ? shooter : watcher;
            Assert.Equal(next.Actor, result.NextActorId);
            peers.AssertAgreeOnTurn();
            Assert.True(next.State.IsMyTurn);
            // Both machines enter the same phase, including the one that will not place the cue
            // ball.
            Assert.All(peers.Both, p =>
            {
                Assert.Equal(ballInHand ? MatchPhase.BallInHand : MatchPhase.Playing, p.State.Phase);
                // Ball in hand begins only when the shot controller starts it.
                Assert.False(p.State.HasCueInHand);
                // One turn start per machine, and only the next player's says that the turn is its
                // own.
                Assert.Equal(p == next, p.TurnsStarted.Single().MyTurn);
            });
        }

        // Checked after finished matches too, as a shot can do both: a solid and the 8 on the
        // break loses the match and still assigns solids.
        Assert.Equal(groupsAfter != "open", shooter.State.PlayersHaveTypes);
        Assert.Equal(groupsAfter != "open", watcher.State.PlayersHaveTypes);
        if (groupsAfter != "open")
        {
            Assert.Equal(groupsAfter == "solids", shooter.State.LocalPlayerOwnsSolids);
            Assert.Equal(groupsAfter != "solids", watcher.State.LocalPlayerOwnsSolids);
            // Translates the shooter's group into the master's: a guest who takes solids gives
            // true == false, so the master does not own them.
            Assert.Equal((groupsAfter == "solids") == (shooter == peers.A), watcher.State.MasterClientOwnsSolids);
            Assert.Equal(shooter.State.MasterClientOwnsSolids, watcher.State.MasterClientOwnsSolids);
        }
        // Only a shot that moves the table from open to assigned raises the event, once per
        // machine and with opposite values. The solid and stripe potted together leave the table
        // open, so that row skips this block.
        if (groups == "open" && groupsAfter != "open")
        {
            Assert.Equal([groupsAfter == "solids"], shooter.TypesAssigned);
            Assert.Equal([groupsAfter != "solids"], watcher.TypesAssigned);
            // GameManager holds its own copy of the groups, so the watcher's must have followed
            // the result as well.
            Assert.Equal(groupsAfter != "solids", watcher.Run(() => GameManager.Instance.OwnSolids));
            Assert.True(watcher.Run(() => GameManager.Instance.PlayersHaveTypes));
        }
        // A row can give the right verdict and still upset a peer on the way, so both problem
        // lists must be empty.
        Assert.Empty(shooter.Peer.Problems);
        Assert.Empty(watcher.Peer.Problems);
    }
}
