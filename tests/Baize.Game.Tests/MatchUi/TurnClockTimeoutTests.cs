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

        // B's clock runs out on both machines; only the master (A, for whom it is clock 2) sends.
        b.Peer.Client.HoldDelivery = true; // B would see its own send come back; there must be none
        RunFor(peers, TURN + 1);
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
