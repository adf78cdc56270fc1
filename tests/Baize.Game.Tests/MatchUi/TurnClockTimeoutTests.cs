using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Table;
using Baize.Game.Tests.Rules;
using Baize.Net.Match;

namespace Baize.Game.Tests.MatchUi;

public sealed class TurnClockTimeoutTests
{
    private const float TURN = 5f;

    [Fact]
    public void Practice_time_out_fouls_the_seat_and_passes_the_turn_once()
    {
        var h = new Hud(practice: true, withTurnManager: true, setup: gm => gm.PlayerTime = TURN);
        h.Advance(0.2);
        Assert.Single(h.TurnsStarted); // the practice match's first turn
        h.BallHand.SetActive(true);

        h.Advance(TURN + 0.5);
        Assert.Equal(2, h.TurnsStarted.Count);
        var result = h.TurnsStarted[1].Result;
        Assert.True(result.WasFoul);
        Assert.Equal("Player 1 ran out of time", result.FaultMessage);
        Assert.False(result.BallInHand);
        Assert.Equal(2, h.Game.OfflinePlayerTurn);
        Assert.Equal(2, h.Screen.CurrentImage);
        Assert.False(h.BallHand.ActiveSelf);
        Assert.False(h.Limits.ActiveSelf);

        // The second seat's clock runs out the same way and the turn comes back.
        h.Advance(TURN + 0.5);
        Assert.Equal(3, h.TurnsStarted.Count);
        Assert.Equal("Player 2 ran out of time", h.TurnsStarted[2].Result.FaultMessage);
        Assert.Equal(1, h.Game.OfflinePlayerTurn);
    }

    [Fact]
    public void Practice_time_out_keeps_ball_in_hand_when_the_cue_ball_went_down()
    {
        var h = new Hud(practice: true, withTurnManager: true, setup: gm => gm.PlayerTime = TURN);
        h.Advance(0.2);
        h.State.CueBallPotted = true;
        h.State.HasCueInHand = true;
        h.Advance(TURN + 0.5);
        Assert.True(h.TurnsStarted[^1].Result.BallInHand);
    }

    [Fact]
    public void An_expiry_closes_the_spin_selector_and_springs_the_slider_back()
    {
        var power = new Table.PowerPanel();
        var h = new Hud(practice: true, withTurnManager: true, world: power.World, setup: gm => gm.PlayerTime = TURN);
        h.World.Run(() =>
        {
            var spin = new SceneObject("Spin").AddComponent<SpinController>();
            h.Screen.SpinController = spin;
            h.Screen.ShotPower = power.Script;
            spin.CueController = h.Shot;
            power.Script.CueScript = h.Shot;
        });
        h.Advance(TURN - 0.3);
        h.Shot.SpinShowed = true;
        power.Press();
        power.DragTo(2f);
        h.Advance(0.5);
        Assert.False(h.Shot.SpinShowed);
        Assert.Equal(3f, power.HandleY, 5);
        power.DragTo(1f); // the finger still on the handle pulls no more and its lift strikes nothing
        Assert.Equal(3f, power.HandleY, 5);
        power.Release();
        Assert.False(h.Shot.ShouldShot);
    }

    /// <summary>Two machines with turn manager and match screen; A is the master and breaks.</summary>
    private static RulesPeers OnlinePair()
    {
        var peers = new RulesPeers(setup: gm => gm.PlayerTime = TURN);
        foreach (var p in peers.Both)
            p.Run(() =>
            {
                GameManager.Instance.RoomOwner = p == peers.A;
                GameManager.Instance.NameOpponent = p == peers.A ? "bob" : "alice";
                new SceneObject("GameController").AddComponent<MatchHud>();
            });
        peers.Pump();
        return peers;
    }

    private static int Results(RulesPeer p) => p.Peer.Received.Count(e => e.Code == MatchEventCodes.TurnResult);

    private static void RunFor(RulesPeers peers, float seconds) => peers.Pump((int)(seconds * 60));

    private const float Allowance = MatchHud.ShotTimeAllowanceMs / 1000f;

    /// <summary>B's turn on both machines, its clock just begun (about 0.1 s gone): A's own turn timed out.</summary>
    private static RulesPeers PairOnTheGuestsTurn()
    {
        var peers = OnlinePair();
        RunFor(peers, TURN + 0.1f);
        Assert.True(peers.B.State.IsMyTurn);
        foreach (var p in peers.Both) p.Peer.Received.Clear();
        return peers;
    }

    /// <summary>B strikes as the shot controller does: its own clock and turn note the shot, and the shot goes out.</summary>
    private static void GuestStrikes(RulesPeer b) => b.Run(() =>
    {
        MatchHud.Instance!.NoteShotStruck();
        TurnManager.Instance!.NoteShotStruck();
        b.Peer.RaiseRaw(MatchEventCodes.ShotExecuted, new ShotData
        {
            ShotPower = new System.Numerics.Vector3(1f, 0f, 0f),
            ServerTimestamp = GameManager.Instance.RealtimeClient!.ServerTimestamp,
            ShooterActorId = b.Actor,
        }.ToObjectArray());
    });

    /// <summary>
    /// B strikes just before its clock runs out and the shot reaches the master late (its delivery held back, as a
    /// slow link would): within the allowance the master drops its time-out; later, its time-out comes after the
    /// shot in the relay's order and every machine sets it aside. Either way the shot is played and B's own result
    /// moves the match on, the same on both machines.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.6f, 1)]
    public void A_shot_struck_as_the_clock_ran_out_but_arriving_late_is_played_not_timed_out(float lateSeconds, int timeOutsSent)
    {
        var peers = PairOnTheGuestsTurn();
        var (a, b) = (peers.A, peers.B);
        RunFor(peers, TURN - 0.3f);
        a.Peer.Client.HoldDelivery = true;
        GuestStrikes(b);
        RunFor(peers, 0.2f + lateSeconds);
        Assert.Equal(0f, a.Run(() => MatchHud.Instance!.Fill2));
        a.Peer.Client.HoldDelivery = false;
        RunFor(peers, Allowance + 1);

        Assert.Equal(timeOutsSent, Results(b));
        Assert.False(a.Run(() => MatchHud.Instance!.HoldsTimeOut));
        foreach (var p in peers.Both)
        {
            Assert.True(p.Run(() => TurnManager.Instance!.ShotThisTurn));
            Assert.Equal(b.Actor, p.State.CurrentTurnActorId);
        }
        Assert.Equal(timeOutsSent, Results(b)); // nothing more while the shot's result is on its way

        peers.Shoot(b, "hit 1, rail 1");
        peers.Pump(10);
        peers.AssertAgreeOnTurn();
        Assert.True(a.State.IsMyTurn);
        Assert.Equal(a.TurnsStarted.Count, b.TurnsStarted.Count);
        Assert.NotEqual("ran out of time", a.TurnsStarted[^1].Result.FaultMessage);
    }

    [Fact]
    public void A_shot_whose_result_never_comes_leaves_the_turn_to_the_clock()
    {
        var peers = PairOnTheGuestsTurn();
        var (a, b) = (peers.A, peers.B);
        RunFor(peers, 1f);
        GuestStrikes(b);
        RunFor(peers, TurnManager.ShotResultWaitSeconds - 1f);
        Assert.Equal(0, Results(b));
        RunFor(peers, TURN + Allowance + 1f);
        Assert.Equal(1, Results(b));
        Assert.True(a.State.IsMyTurn);
        peers.AssertAgreeOnTurn();
    }

    [Fact]
    public void The_masters_time_out_waits_out_the_allowance_and_then_passes_the_turn()
    {
        var peers = PairOnTheGuestsTurn();
        RunFor(peers, TURN + 0.1f);
        Assert.True(peers.A.Run(() => MatchHud.Instance!.HoldsTimeOut));
        Assert.Equal(0, Results(peers.B));
        RunFor(peers, Allowance + 0.2f);
        Assert.Equal(1, Results(peers.B));
        Assert.True(peers.A.State.IsMyTurn);
        peers.AssertAgreeOnTurn();
    }

    [Fact]
    public void The_master_asks_for_one_time_out_per_expiry_even_while_its_clock_sits_at_0()
    {
        var peers = OnlinePair();
        var a = peers.A;
        var b = peers.B;
        Assert.Equal(1, a.Run(() => MatchHud.Instance!.CurrentImage));
        Assert.Equal(2, b.Run(() => MatchHud.Instance!.CurrentImage));

        // The master's own result does not come back for a while: its clock stays at 0 meanwhile.
        a.Peer.Client.HoldDelivery = true;
        RunFor(peers, TURN + 2);
        Assert.Equal(0f, a.Run(() => MatchHud.Instance!.Fill1));
        Assert.Equal(1, Results(b));
        a.Peer.Client.HoldDelivery = false;
        peers.Pump();

        Assert.Equal(1, Results(a));
        var result = a.ResultsReceived.Single();
        Assert.True(result.WasFoul);
        Assert.Equal("ran out of time", result.FaultMessage);
        Assert.Equal(b.Actor, result.NextActorId);
        peers.AssertAgreeOnTurn();
        Assert.True(b.State.IsMyTurn);
        Assert.Equal(1f, a.Run(() => MatchHud.Instance!.Fill2), 0.01f);
        Assert.Equal(2, a.Run(() => MatchHud.Instance!.CurrentImage));
        Assert.Equal(1, b.Run(() => MatchHud.Instance!.CurrentImage));
    }

    [Fact]
    public void The_opponents_clock_running_out_is_decided_on_the_master_and_nothing_is_sent_by_the_other()
    {
        var peers = OnlinePair();
        var a = peers.A;
        var b = peers.B;
        RunFor(peers, TURN + 1); // A's turn times out: B's turn now
        Assert.True(b.State.IsMyTurn);
        foreach (var p in peers.Both) p.Peer.Received.Clear();

        // B's clock runs out on both machines; only the master (A, for whom it is clock 2) sends, once the
        // allowance for a shot still on its way has passed.
        b.Peer.Client.HoldDelivery = true; // B would see its own send come back; there must be none
        RunFor(peers, TURN + 1 + Allowance);
        Assert.Equal(1, Results(a));
        b.Peer.Client.HoldDelivery = false;
        peers.Pump();
        Assert.Equal(1, Results(b));
        var result = a.ResultsReceived.Single();
        Assert.Equal(a.Actor, result.NextActorId);
        peers.AssertAgreeOnTurn();
        Assert.True(a.State.IsMyTurn);
    }

    [Fact]
    public void A_time_out_after_the_match_ended_sends_nothing()
    {
        var peers = OnlinePair();
        foreach (var p in peers.Both) p.Run(() => MatchState.Current.Phase = MatchPhase.MatchFinished);
        RunFor(peers, TURN + 1);
        Assert.Equal(0, Results(peers.A) + Results(peers.B));
    }
}
