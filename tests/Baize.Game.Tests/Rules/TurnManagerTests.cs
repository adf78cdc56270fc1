/*
 * Drives the turn manager on two game instances joined by a loopback relay, and once on a single
 * practice machine, to pin down when a turn result takes effect. Online, a result goes to both
 * machines, its sender included, and moves the turn only on arrival, so both apply the same
 * results in the same order. Tests therefore queue messages with Shoot, ForceTurnTimeout or
 * RaiseRaw and call Pump to deliver them; two messages cross when both are queued before one Pump.
 * Practice has no relay and applies its result through ProcessOfflineTurnResult.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Tests.Rules;

/// <summary>Two turn managers linked by the loopback relay.</summary>
public class TurnManagerTests
{
    /// <summary>
    /// No shot is played: the RulesPeers constructor has already run the frames in which both turn
    /// managers start.
    /// </summary>
    [Fact]
    public void Online_start_gives_the_master_the_break_on_both_machines()
    {
        var peers = new RulesPeers();

        Assert.True(peers.A.State.IsMyTurn);
        Assert.Equal(peers.A.Actor, peers.A.State.CurrentTurnActorId);
        Assert.False(peers.B.State.IsMyTurn);
        Assert.Equal(peers.A.Actor, peers.B.State.CurrentTurnActorId);
        Assert.All(peers.Both, p => Assert.Equal(MatchPhase.Playing, p.State.Phase));
        // The shot controller sets up the break itself; no turn start is announced online.
        Assert.All(peers.Both, p => Assert.Empty(p.TurnsStarted));
        // The answer depends on the actor passed in, not on the machine asked: A is asked about
        // both players and names the other one each time.
        Assert.Equal(peers.B.Actor, peers.A.Run(() => peers.A.Turns.GetOpponentActorId(peers.A.Actor)));
        Assert.Equal(peers.A.Actor, peers.A.Run(() => peers.A.Turns.GetOpponentActorId(peers.B.Actor)));
    }

    [Fact]
    public void Each_result_is_applied_only_when_it_comes_back_and_both_agree_after_every_one()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);
        // shooter, shot, who shoots next
        var match = new (RulesPeer Shooter, string Shot, RulesPeer Next)[]
        {
            (a, "hit 1, pot 1>1", a),
            (a, "hit 2, rail", b),
            (b, "hit 9, pot 9>2", b),
            (b, "hit 10, rail, pot 0>3", a),
            (a, "rail", b),
            (b, "hit 11, pot 11>5", b),
        };

        // The six shots share one pair of peers, so groups and potted balls carry over. A's pot of
        // the 1 makes it solids, which is why B may hit and pot the 9 and keep the turn, while
        // potting the cue ball or touching no ball hands the turn over.
        foreach (var (shooter, shot, next) in match)
        {
            var before = shooter.State.CurrentTurnActorId;
            peers.Shoot(shooter, shot);
            // Sent, not applied: the shooter's own copy has not come back yet.
            Assert.Equal(before, shooter.State.CurrentTurnActorId);
            // The shooter stays in its turn until its own result returns. If it applied the result
            // on sending, it could run ahead of another message already on its way.
            Assert.True(shooter.State.IsMyTurn);
            // The record of the shot also survives sending. The "rail" shot is exempt because the
            // cue ball touched no ball in it.
            Assert.True(shooter.State.FirstBallTouched || shot == "rail");

            peers.Pump();

            peers.AssertAgreeOnTurn();
            Assert.Equal(next.Actor, a.State.CurrentTurnActorId);
            Assert.True(next.State.IsMyTurn);
        }
        // Each shot starts exactly one new turn on A, whoever played it, including turns in which
        // the same player continues.
        Assert.Equal(match.Length, a.TurnsStarted.Count);
        Assert.Equal(a.TurnsStarted.Select(t => t.Result.ToString()), b.TurnsStarted.Select(t => t.Result.ToString()));
        // The results match in text, but the MyTurn flags must be opposite in each turn, so
        // exactly one machine is told to play.
        Assert.Equal(a.TurnsStarted.Select(t => !t.MyTurn), b.TurnsStarted.Select(t => t.MyTurn));
    }

    [Fact]
    public void A_held_back_machine_applies_queued_results_in_arrival_order()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);
        // Only relay traffic to B is held. Shoot still reports the ball events straight to B's
        // rules, so B has seen the shots but not their results.
        b.Peer.Client.HoldDelivery = true;

        peers.Shoot(a, "hit 1, pot 1>1");
        peers.Pump();
        // A may shoot again because its own copy of the first result has arrived and left it the
        // turn.
        peers.Shoot(a, "hit 2, rail");
        peers.Pump();
        Assert.Empty(b.TurnsStarted);
        Assert.Equal(b.Actor, a.State.CurrentTurnActorId);

        b.Peer.Client.HoldDelivery = false;
        peers.Pump();

        // Both results are applied one after the other instead of only the last, so B first hears
        // that A continues and then that it is to play itself.
        Assert.Equal([a.Actor, b.Actor], b.TurnsStarted.Select(t => t.Result.NextActorId));
        peers.AssertAgreeOnTurn();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_time_out_crossing_a_shot_result_is_applied_in_arrival_order_and_the_later_wins(bool timeOutFirst)
    {
        var peers = new RulesPeers();
        var (master, guest) = (peers.A, peers.B);
        peers.GiveTurnTo(guest);

        // The guest's legal pot would keep its turn; the master's clock says the guest ran out of time.
        if (timeOutFirst) master.Run(() => master.Turns.ForceTurnTimeout(guest.Actor));
        // The shot and the time-out are both raised before Pump, so the order of these calls is
        // the order of arrival.
        peers.Shoot(guest, "hit 3, pot 3>2");
        if (!timeOutFirst) master.Run(() => master.Turns.ForceTurnTimeout(guest.Actor));
        peers.Pump();

        // The pot names the guest as next and the time-out names the master, so whichever arrives
        // last decides: a time-out followed by the pot leaves the guest to play.
        var later = timeOutFirst ? guest : master;
        peers.AssertAgreeOnTurn();
        Assert.Equal(later.Actor, master.State.CurrentTurnActorId);
        Assert.True(later.State.IsMyTurn);
        var expectedOrder = timeOutFirst ? new[] { "ran out of time", "" } : ["", "ran out of time"];
        // Neither message is dropped: both machines start a turn for each, and the legal pot is
        // the one with the empty message.
        Assert.All(peers.Both, p => Assert.Equal(expectedOrder, p.TurnsStarted.Select(t => t.Result.FaultMessage)));
    }

    [Fact]
    public void A_time_out_passes_the_turn_without_ball_in_hand_even_after_a_ball_in_hand_turn()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);
        // Potting the cue ball gives B ball in hand, the state that the time-out must not pass on
        // to A.
        peers.Shoot(a, "hit 1, rail, pot 0>2");
        peers.Pump();
        Assert.All(peers.Both, p => Assert.Equal(MatchPhase.BallInHand, p.State.Phase));

        a.Run(() => a.Turns.ForceTurnTimeout(b.Actor));
        peers.Pump();

        // The first result received is the cue-ball foul, so the time-out is the last one.
        var timeout = a.ResultsReceived.Last();
        Assert.True(timeout.WasFoul);
        Assert.False(timeout.BallInHand);
        Assert.Equal("ran out of time", timeout.FaultMessage);
        Assert.Equal(a.Actor, timeout.NextActorId);
        // The phase must go back from BallInHand to Playing, or A could move the cue ball although
        // B only ran out of time.
        Assert.All(peers.Both, p => Assert.Equal(MatchPhase.Playing, p.State.Phase));
        peers.AssertAgreeOnTurn();
    }

    [Fact]
    public void Only_the_master_decides_time_outs_and_abandons_and_only_the_shooter_sends_its_shot()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);

        // B is neither the master nor the shooter here, as A has the break, so none of these four
        // calls may send anything.
        b.Run(() =>
        {
            b.Turns.ForceTurnTimeout(a.Actor);
            b.Turns.DeclareWinByOpponentAbandon();
            b.Turns.AssignBallTypes(true);
            b.Turns.ProcessShotResult();
        });
        peers.Pump();

        // Received was emptied at the end of the set-up, so an empty list proves that nothing was
        // raised to either machine.
        Assert.All(peers.Both, p => Assert.Empty(p.Peer.Received));
        Assert.Contains("[TurnManager] ProcessShotResult called on non-shooter. Ignored.", b.Peer.Problems);
        peers.AssertAgreeOnTurn();
    }

    [Fact]
    public void A_time_out_crossing_the_match_over_result_does_not_restart_play()
    {
        var peers = new RulesPeers();
        var (master, guest) = (peers.A, peers.B);
        peers.GiveTurnTo(guest);
        // With all seven solids down the 8 is a legal target for the guest, so potting it wins the
        // match.
        peers.SetGroups(guest, ownerHasSolids: true, solidsDown: 7);

        peers.Shoot(guest, "hit 8, pot 8>3");
        // The time-out is raised after the winning shot but before anything is delivered, so it
        // arrives at a match that is already over.
        master.Run(() => master.Turns.ForceTurnTimeout(guest.Actor));
        peers.Pump();

        // Both messages do arrive; the second is ignored on handling, not lost on the way.
        Assert.Equal(2, master.ResultsReceived.Count);
        Assert.All(peers.Both, p => Assert.Equal(MatchPhase.MatchFinished, p.State.Phase));
        Assert.Equal([false], master.MatchOver);
        Assert.Equal([true], guest.MatchOver);
        // A match-over result is announced through MatchOver only, and the late time-out must not
        // start a turn either.
        Assert.All(peers.Both, p => Assert.Empty(p.TurnsStarted));
    }

    [Fact]
    public void Malformed_results_and_groups_are_logged_and_dropped_and_the_next_result_still_applies()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);
        var good = new TurnResult { NextActorId = b.Actor, FaultMessage = "" }.ToObjectArray();

        // Three messages go out in a row: a result cut from nine elements to five, a group
        // assignment whose payload is a bare number, and an intact result. The last one shows that
        // the handler still works after the two failures.
        a.Peer.RaiseRaw(MatchEventCodes.TurnResult, good[..5], MatchEventCodes.ToAll);
        a.Peer.RaiseRaw(MatchEventCodes.BallTypesAssigned, 1, MatchEventCodes.ToAll);
        a.Peer.RaiseRaw(MatchEventCodes.TurnResult, good, MatchEventCodes.ToAll);
        peers.Pump();

        foreach (var p in peers.Both)
        {
            var errors = p.Peer.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            // Exactly two errors means that each bad message was logged once and the good one
            // caused none. They are checked in the order in which the messages were raised.
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("[TurnManager] Event 30 handler threw (swallowed to keep connection alive): "
                + "System.FormatException: TurnResult: expected 9 elements, got 5.", errors[0]);
            Assert.StartsWith("[TurnManager] Event 21 handler threw (swallowed to keep connection alive): ", errors[1]);
            Assert.False(p.State.PlayersHaveTypes);
        }
        peers.AssertAgreeOnTurn();
        // The turn began with A, so B having it now proves that the third message was applied.
        Assert.True(b.State.IsMyTurn);
    }

    [Fact]
    public void A_watcher_whose_own_simulation_drops_the_8_does_not_carry_a_loss_into_its_turn()
    {
        var peers = new RulesPeers();
        var (a, b) = (peers.A, peers.B);

        // The steps are reported by hand because Shoot would give both machines the same events,
        // and here they must differ. The index takes only the hit from this script; the next line
        // reports the rail.
        a.Run(() => ShotScript.Parse("hit 1, rail")[0].Report(isShooter: true));
        a.Run(() => ShotScript.Parse("rail")[0].Report(isShooter: true));
        // Only B's own simulation drops the 8, far too early to be legal. A's result knows nothing
        // of it and merely passes the turn to B.
        b.Run(() => FoulDetector.JudgePot("Ball8", "Pot2", isShooter: false));
        a.Run(() =>
        {
            FoulDetector.Instance!.EvaluateTurn();
            a.Turns.ProcessShotResult();
        });
        peers.Pump();
        Assert.False(b.State.LocalPlayerLost);

        // If B's rules still remembered the potted 8, judging this ordinary pot would end the
        // match.
        peers.Shoot(b, "hit 2, pot 2>1");
        peers.Pump();
        Assert.False(b.ResultsReceived.Last().IsMatchOver);
        Assert.True(b.State.IsMyTurn);
    }

    [Fact]
    public void An_opponent_who_drops_may_come_back_and_one_who_leaves_for_good_hands_the_master_the_win()
    {
        // The time to live, 60,000 ms, keeps a dropped player's place in the room. Each Pump moves
        // the relay's clock on by only about 33 ms, so the place can't expire during the test.
        var peers = new RulesPeers(playerTtlMs: 60_000);
        var (a, b) = (peers.A, peers.B);

        b.Peer.Client.SimulateConnectionLoss();
        peers.Pump();
        // The departure is logged even though the player may still return, but the match goes on
        // until the leave is final.
        Assert.Contains(a.Peer.Log.Lines, l => l.Message == "[TurnManager] Player bob left.");
        Assert.Equal(MatchPhase.Playing, a.State.Phase);
        Assert.False(a.State.LocalPlayerWon);

        Assert.True(b.Peer.Client.ReconnectAndRejoin());
        peers.Pump();
        // Leaving with becomeInactive set to false gives up the place, so this time the master
        // declares the win.
        Assert.True(b.Peer.Client.LeaveRoom(becomeInactive: false));
        peers.Pump();

        Assert.Equal(MatchPhase.MatchFinished, a.State.Phase);
        Assert.Equal([true], a.MatchOver);
        Assert.True(a.State.LocalPlayerWon);
        Assert.False(a.State.LocalPlayerLost);
        Assert.Equal("bob left the game.", a.State.FaultMessage);
        // The win travels as an ordinary turn result that the master also receives. Finding just
        // one shows that the earlier connection loss sent none.
        var win = Assert.Single(a.ResultsReceived);
        Assert.True(win.IsMatchOver);
        Assert.True(win.MasterClientWon);
        Assert.Equal(a.Actor, win.NextActorId);
    }

    [Fact]
    public void A_second_turn_manager_or_foul_detector_removes_its_own_object()
    {
        var peers = new RulesPeers();
        peers.A.Run(() =>
        {
            var first = TurnManager.Instance;
            var extraTurns = new SceneObject("TurnManager 2");
            extraTurns.AddComponent<TurnManager>();
            var detector = FoulDetector.Instance;
            var extraDetector = new SceneObject("FoulDetector 2");
            extraDetector.AddComponent<FoulDetector>();

            // No frame runs between adding the components and this check, so a duplicate must
            // remove its object, not just itself, while it is being added. The first instance
            // stays registered.
            Assert.True(extraTurns.IsDestroyed);
            Assert.True(extraDetector.IsDestroyed);
            Assert.Same(first, TurnManager.Instance);
            Assert.Same(detector, FoulDetector.Instance);
        });
    }

    [Fact]
    public void Practice_alternates_two_seats_on_one_machine_and_reports_the_winner_who_shot()
    {
        var world = new World("practice");
        var log = new MemoryLogSink();
        world.LogSink = log;
        var started = new List<(bool Mine, TurnResult Result)>();
        var over = new List<bool>();
        var groups = new List<bool>();
        world.Run(() =>
        {
            // Offline mode is set before the turn manager exists, so that it starts in practice.
            GameManager.Instance.OfflineMode = true;
            TurnManager.OnTurnStarted.Add((mine, r) => started.Add((mine, r)));
            TurnManager.OnMatchOver.Add(over.Add);
            EightBallRules.OnPracticeGroupsAssigned.Add(groups.Add);
            new SceneObject("TurnManager").AddComponent<TurnManager>();
            new SceneObject("FoulDetector").AddComponent<FoulDetector>();
        });
        // Follows the same order as a shot online: judge, assign groups, then process the result.
        // Groups come before the result because wasServer, which here means seat 1, must be read
        // while OfflinePlayerTurn still names the seat that shot.
        void Shoot(string script) => world.Run(() =>
        {
            foreach (var step in ShotScript.Parse(script)) step.Report(isShooter: false); // practice always judges
            FoulDetector.Instance!.EvaluateTurn();
            EightBallRules.CheckBallsTypes(wasServer: GameManager.Instance.OfflinePlayerTurn == 1);
            TurnManager.Instance!.ProcessOfflineTurnResult();
        });
        // State is read inside the world, since GameManager.Instance and MatchState.Current depend
        // on which one is entered.
        T Get<T>(Func<T> read)
        {
            using var _ = world.Enter();
            return read();
        }
        int Seat() => Get(() => GameManager.Instance.OfflinePlayerTurn);

        // The first turn is announced after the frame's starts, so a subscriber created with the scene hears it.
        var lateSubscriber = new List<TurnResult>();
        world.Run(() => TurnManager.OnTurnStarted.Add((_, r) => lateSubscriber.Add(r)));
        world.TickFrames(2); // the first frame runs Start; the one-frame wait ends in the next
        Assert.Single(lateSubscriber);
        var first = Assert.Single(started);
        Assert.True(first.Mine);
        Assert.Equal(1, first.Result.NextActorId);
        Assert.Equal("", first.Result.FaultMessage);

        // A legal contact with a rail but no pot is no foul; it simply passes the turn from seat 1
        // to seat 2.
        Shoot("hit 3, rail");
        Assert.Equal(2, Seat());
        Shoot("hit 12, pot 12>4");
        Assert.Equal(2, Seat());
        Assert.Equal([true], groups); // seat 2 took the stripes, so seat 1 holds the solids
        Assert.True(Get(() => GameManager.Instance.OfflinePlayer1OwnSolid));
        Assert.True(Get(() => MatchState.Current.PlayersHaveTypes));
        Shoot("hit 13, rail 13");
        Assert.Equal(1, Seat());
        // Seat 1 holds the solids, so touching the 9 first is a foul and seat 2 is next.
        Shoot("hit 9, rail");
        Assert.Equal("You failed to hit solid ball", started.Last().Result.FaultMessage);
        Assert.Equal(2, Seat());
        // Both seats play on this machine, so every turn is reported as the local player's own.
        Assert.All(started, s => Assert.True(s.Mine));

        // Seat 2 is to shoot and holds the stripes; setting seven as potted makes the 8 its legal
        // winning ball without playing the rest.
        world.Run(() => MatchState.Current.StripedPotted = 7);
        Shoot("hit 8, pot 8>1");
        // The shooter's win is reported as true although seat 2 made it, because the local player
        // stands for whichever seat shot.
        Assert.Equal([true], over);
        Assert.True(Get(() => MatchState.Current.LocalPlayerWon));
        Assert.Equal(MatchPhase.MatchFinished, Get(() => MatchState.Current.Phase));
        // A practice match must run through without a single warning or error, although there is
        // no room or connection.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Information);
    }
}
