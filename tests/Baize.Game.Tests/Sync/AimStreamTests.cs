/*
 * Checks that the watcher's cue and spin dot follow the shooter's smoothly, that the sends stay
 * within a rate limit, and that no cue rotation reaches the watcher in offline mode. Each test
 * makes a MatchPeers pair, opens a table on both sides with Open and pumps five times before it
 * drives any input. Input then goes in on peer A, and the Instance singletons are read inside the
 * Run of the peer whose copy is wanted.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Table;
using Baize.Game.Tests.Net;
using Baize.Game.Tests.Table;

namespace Baize.Game.Tests.Sync;

/// <summary>
/// The shooter's aim on its way to the watcher, on two instances in one loopback room: "alice" shoots and
/// turns the cue with the wheel, "bob" watches his copy of her cue follow.
/// </summary>
public sealed class AimStreamTests
{
    private static ShotFixture Open(MatchPeer peer, bool owner)
    {
        // Must come before the load below, so that the peer's hub outlives the scene change.
        peer.Run(() => SceneObject.DontDestroyOnLoad(peer.Hub.SceneObject));
        var f = new ShotFixture(world: peer.World, load: false);
        peer.World.LogSink = peer.Log;
        f.Load(GameMode.EightBall, gm =>
        {
            // The owner flag decides who shoots first: the glide test opens A as owner, then finds
            // IsShooter true there and false on B.
            gm.OfflineMode = false;
            gm.RoomOwner = owner;
        });
        return f;
    }

    private static float Angle(ShotFixture f) => f.Run(() => CueController.ZAngle(f.Cue.Cue!.Transform.Rotation));

    /// <summary>Signed degrees from <paramref name="from"/> to <paramref name="to"/>, within (-180, 180].</summary>
    private static float Turn(float from, float to)
    {
        // The remainder keeps its sign, so both folds are needed: from 350 to 10 gives -340, then
        // 20; from 10 to 350 gives 340, then -20.
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    // Each turn stays under half a circle: past that the shortest way round is the other way.
    [Theory]
    [InlineData(1f, 90)]   // a slow, fine turn
    [InlineData(6f, 25)]   // a steady sweep
    [InlineData(40f, 4)]   // a flick far faster than the watcher may turn
    [InlineData(-25f, 6)]  // the other way
    public void TheWatchersCueGlidesToTheShootersAim(float notchesPerFrame, int frames)
    {
        var peers = new MatchPeers();
        var watcher = Open(peers.B, owner: false);
        var shooter = Open(peers.A, owner: true);
        peers.Pump(5);
        Assert.True(shooter.Cue.IsShooter);
        Assert.False(watcher.Cue.IsShooter);
        var sentBefore = peers.A.Run(() => AimStream.Instance!.AimSent);
        var start = Angle(shooter);

        // The most the watcher's cue may turn in one pumped frame; the extra 0.01 absorbs float
        // rounding.
        var maxStep = AimStream.MaxTurnDegreesPerSecond * ShotFixture.Frame + 0.01f;
        var direction = MathF.Sign(notchesPerFrame);
        var last = Angle(watcher);
        var input = peers.A.World.Input;
        var elapsed = 0f;
        // The 120 frames without wheel input give the rate-limited watcher time to catch up before
        // the final comparison.
        for (var i = 0; i < frames + 120; i++)
        {
            input.Hover(new Vector2(5f, 5f));
            if (i < frames) input.TurnWheel(notchesPerFrame);
            peers.Pump(1);
            elapsed += ShotFixture.Frame;
            var now = Angle(watcher);
            var step = Turn(last, now);
            Assert.True(MathF.Abs(step) <= maxStep, $"frame {i}: the watcher's cue jumped {step} degrees");
            // Multiplying by the sign lets one check serve both ways: at -25 notches a step of -2
            // becomes 2 and passes.
            Assert.True(step * direction >= -0.01f, $"frame {i}: the watcher's cue went back {step} degrees");
            last = now;
        }

        var aim = Angle(shooter);
        Assert.Equal(notchesPerFrame * frames * CueController.FineTurnDegrees, Turn(start, aim), 2);
        Assert.True(MathF.Abs(Turn(aim, Angle(watcher))) < 0.05f, $"shooter {aim}, watcher {Angle(watcher)}");
        var sent = peers.A.Run(() => AimStream.Instance!.AimSent) - sentBefore;
        // The limit is the burst plus the rate times all the time pumped, idle frames included;
        // the lower bound of 1 catches a stream that never sent.
        Assert.InRange(sent, 1, (int)(AimStream.SendBurst + AimStream.AimSendsPerSecond * elapsed) + 1);
    }

    [Fact]
    public void TheWatchersSpinDotGlidesToTheShootersAndTheSpinSendsAreBounded()
    {
        var peers = new MatchPeers();
        var watcher = Open(peers.B, owner: false);
        Open(peers.A, owner: true);
        var dot = peers.B.Run(() =>
        {
            var spin = new SceneObject("cueSpinBallBig").AddComponent<SpinController>();
            spin.Circle1 = new SceneObject("Dot");
            spin.Circle2 = new SceneObject("IconDot");
            watcher.Cue.CueSpinObject = spin;
            return spin.Circle2;
        });
        peers.Pump(5);
        var sentBefore = peers.A.Run(() => AimStream.Instance!.SpinSent);
        var last = peers.B.Run(() => dot.Transform.LocalPosition);
        const int frames = 40;
        for (var i = 1; i <= frames + 60; i++)
        {
            // The dot dragged every frame, down and to the right.
            if (i <= frames) peers.A.Run(() => AimStream.Instance!.OfferSpin(new Vector3(0.02f * i, -0.01f * i, 0f)));
            peers.Pump(1);
            var now = peers.B.Run(() => dot.Transform.LocalPosition);
            Assert.True(now.X >= last.X - 1e-5f && now.Y <= last.Y + 1e-5f, $"frame {i}: the dot went back from {last} to {now}");
            last = now;
        }
        Assert.Equal(0.02f * frames, last.X, 3);
        Assert.Equal(-0.01f * frames, last.Y, 3);
        var sent = peers.A.Run(() => AimStream.Instance!.SpinSent) - sentBefore;
        Assert.InRange(sent, 1, (int)(AimStream.SendBurst + AimStream.SpinSendsPerSecond * (frames + 60) * ShotFixture.Frame) + 1);
        // Forty offers were made, one a frame, so this holds only if some were not sent, although
        // the last position still arrived.
        Assert.True(sent < frames);
    }

    [Fact]
    public void PracticeStreamsNoAim()
    {
        var peers = new MatchPeers();
        Open(peers.B, owner: false);
        var shooter = Open(peers.A, owner: true);
        peers.A.Run(() => GameManager.Instance.OfflineMode = true);
        peers.Pump(5);
        // Drops what arrived during set-up, so that only events from the wheel turns below are
        // judged.
        peers.B.Received.Clear();
        var start = Angle(shooter);
        for (var i = 0; i < 10; i++)
        {
            peers.A.World.Input.Hover(new Vector2(5f, 5f));
            peers.A.World.Input.TurnWheel(5f);
            peers.Pump(1);
        }
        // Without a real turn of the cue, the absence of events would prove nothing.
        Assert.NotEqual(start, Angle(shooter));
        Assert.DoesNotContain(peers.B.Received, e => e.Code == Baize.Net.Match.MatchEventCodes.CueRotation);
    }
}
