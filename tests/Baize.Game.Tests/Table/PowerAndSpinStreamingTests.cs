/*
 * Works the power handle and the spin ball on one peer with simulated touches and listens on the
 * other peer for the cue and spin positions. Controls builds the same small set of controls in a
 * peer's world, and each touch is spread over pumped frames so that the press, the move and the
 * release are seen separately. The practice test makes the same gestures offline: the controls
 * must still respond, but nothing may be received.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;
using Baize.Game.Table;
using Baize.Game.Tests.Net;

namespace Baize.Game.Tests.Table;

/// <summary>The watcher sees the cue pulled back and the spin dot moved while the shooter works the controls.</summary>
public sealed class PowerAndSpinStreamingTests
{
    private static (FakeShotController Shot, PowerSlider Power, SpinController Spin) Controls(MatchPeer p) => p.Run(() =>
    {
        var shot = new SceneObject("CueController").AddComponent<FakeShotController>();
        shot.Cue = new SceneObject("Cue");
        // The marker hangs on the cue one unit back along X, and the slider looks for it under
        // this name.
        new SceneObject(p.World, PowerSlider.CueMoveToName, shot.Cue).Transform.LocalPosition = new Vector3(-1, 0, 0);
        GameManager.Instance.CueController = shot;
        GameManager.Instance.RoomOwner = true; // its panel starts in view
        MatchState.Current.Phase = MatchPhase.Playing;

        var panel = new SceneObject("ShotPower");
        var handle = new SceneObject(p.World, "Handle", panel);
        handle.Transform.Position = new Vector3(0, 3, 0);
        handle.AddComponent<WorldHitBox>();
        var end = new SceneObject(p.World, "End", panel);
        end.Transform.Position = new Vector3(0, 1, 0);
        var power = panel.AddComponent<PowerSlider>();
        power.Cue = handle;
        power.PosEnd = end;

        var big = new SceneObject("cueSpinBallBig");
        big.Transform.Position = new Vector3(10, 0, 0);
        // The hit box reaches two units each way from (10, 0), so both spin touches land inside
        // it.
        big.AddComponent<WorldHitBox>().HalfSize = new Vector2(2, 2);
        var spin = big.AddComponent<SpinController>();
        spin.Circle1 = new SceneObject(p.World, "Dot", big);
        spin.Circle2 = new SceneObject("IconDot");
        return (shot, power, spin);
    });

    [Fact]
    public void The_pull_and_the_spin_dot_reach_the_watcher()
    {
        var peers = new MatchPeers();
        var (shot, _, _) = Controls(peers.A);
        Controls(peers.B);
        var pulls = new List<Vector3>();
        var spins = new List<Vector3>();
        peers.B.Run(() =>
        {
            // Subscribed before the first pump, so no streamed position is missed.
            MatchEventHub.OnCuePowerPositionReceived += pulls.Add;
            MatchEventHub.OnSpinChanged += spins.Add;
        });
        peers.Pump();

        var input = peers.A.World.Input;
        // The touch lands on the handle's centre and a frame passes before the move, as the first
        // frame of a touch does not move the handle.
        input.BeginTouch(new Vector2(0, 3));
        peers.Pump(1);
        input.MovePointer(new Vector2(0, 2));
        peers.Pump(2);
        input.EndTouch(new Vector2(0, 2));
        peers.Pump(2);
        // The handle went from 3 to 2, half its travel, and the cue half a unit back. This is read
        // after the release, so the spring back must not arrive as a later position.
        Assert.Equal(new Vector3(-0.5f, 0, 0), pulls[^1]);

        shot.SpinShowed = true;
        input.BeginTouch(new Vector2(10, 0));
        peers.Pump(1);
        input.MovePointer(new Vector2(10.5f, 0.25f));
        peers.Pump(2);
        // The dot is sent relative to the ball's centre: (10.5, 0.25) less (10, 0).
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), spins[^1]);
    }

    [Fact]
    public void Practice_sends_nothing()
    {
        var peers = new MatchPeers();
        // Offline mode is set before the controls exist, so they start in practice.
        peers.A.Run(() => GameManager.Instance.OfflineMode = true);
        var (shot, power, _) = Controls(peers.A);
        var input = peers.A.World.Input;
        input.BeginTouch(new Vector2(0, 3));
        peers.Pump(1);
        input.MovePointer(new Vector2(0, 2));
        peers.Pump(2);
        // The handle moves as it does online.
        Assert.Equal(2f, power.Cue!.Transform.Position.Y, 4);
        shot.SpinShowed = true;
        input.BeginTouch(new Vector2(10, 0));
        peers.Pump(1);
        input.MovePointer(new Vector2(10.5f, 0.25f));
        peers.Pump(2);
        // The vertical offset of 0.25 becomes a tenth of that with its sign turned.
        Assert.Equal(-0.025f, shot.TrickShotAdd.Y, 5);
        Assert.Empty(peers.B.Received);
    }
}
