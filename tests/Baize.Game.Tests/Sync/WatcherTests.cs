using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Table;
using Baize.Game.Tests.Net;
using Baize.Game.Tests.Table;
using Baize.Net.Match;

namespace Baize.Game.Tests.Sync;

/// <summary>The watcher's side of a shot on two instances in one loopback room: "alice" racks and shoots, "bob" watches.</summary>
public sealed class WatcherTests
{
    private sealed class Pair
    {
        public Pair(GameMode mode = GameMode.EightBall)
        {
            Peers = new MatchPeers();
            Watcher = Open(Peers.B, mode, owner: false);
            Shooter = Open(Peers.A, mode, owner: true);
            Peers.Pump(5);
        }

        public MatchPeers Peers { get; }
        public ShotFixture Shooter { get; }
        public ShotFixture Watcher { get; }

        private static ShotFixture Open(MatchPeer peer, GameMode mode, bool owner)
        {
            peer.Run(() => SceneObject.DontDestroyOnLoad(peer.Hub.SceneObject));
            var f = new ShotFixture(world: peer.World, load: false);
            peer.World.LogSink = peer.Log;
            f.Load(mode, gm =>
            {
                gm.OfflineMode = false;
                gm.RoomOwner = owner;
            });
            return f;
        }

        public CueController W => Watcher.Cue;
    }

    private static ShotData Shot(Vector3 power, Vector3 at) => new() { ShotPower = power, HitPosition = at, CueBallPosition = at };

    private static Vector3[] FrameFrom(ShotFixture f, Action<Vector3[]>? change = null)
    {
        var frame = new Vector3[BallNumbering.PhysicsArrayLength];
        for (var n = 0; n < BallNumbering.BallCount; n++)
        {
            var b = f.Body(n);
            frame[BallNumbering.PositionIndex(n)] = b.Position;
        }
        change?.Invoke(frame);
        return frame;
    }

    /// <summary>Starts a replay on the watcher with a shot too soft to move anything much.</summary>
    private static void StartReplay(Pair p)
    {
        p.Watcher.Run(() => p.W.HandleShotReceived(Shot(new Vector3(0.001f, 0f, 0f), p.Watcher.Body(0).Position)));
        p.Watcher.Tick();
        Assert.True(p.W.StartMovement);
        Assert.True(p.W.FirstShotDone);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.2f, true)]
    public void AStreamFrameMovesABallOnlyWhenItIsFarEnoughOff(float offset, bool moved)
    {
        var p = new Pair();
        StartReplay(p);
        var start = p.Watcher.Body(5).Position;
        var velocity = new Vector3(0.3f, 0f, 0f);
        var frame = FrameFrom(p.Watcher, fr =>
        {
            fr[BallNumbering.PositionIndex(5)] = start + new Vector3(0f, offset, 0f);
            fr[BallNumbering.VelocityIndex(5)] = velocity;
        });
        p.Watcher.Run(() => p.W.HandlePhysicsStream(frame));
        p.Watcher.Run(() => p.W.ApplyStreamFrame(p.W.MultiplayerDataArray[^1]));
        var body = p.Watcher.Body(5);
        Assert.Equal(moved ? start.Y + offset : start.Y, body.Position.Y, 4);
        Assert.Equal(velocity, body.Velocity);
    }

    /// <summary>The replay runs from the shot alone: frames the shooter streamed steps ago are taken off the queue but never put on the balls.</summary>
    [Fact]
    public void StreamFramesDuringAReplayNeverMoveTheReplayedBalls()
    {
        var p = new Pair();
        StartReplay(p);
        var start = p.Watcher.Body(5).Position;
        var first = FrameFrom(p.Watcher, fr =>
        {
            fr[BallNumbering.PositionIndex(5)] = start + new Vector3(0f, 0.5f, 0f);
            fr[BallNumbering.VelocityIndex(5)] = new Vector3(0f, 0.2f, 0f);
        });
        var second = FrameFrom(p.Watcher, fr =>
        {
            fr[BallNumbering.PositionIndex(5)] = start + new Vector3(0f, -0.5f, 0f);
            fr[BallNumbering.VelocityIndex(5)] = new Vector3(0f, -0.2f, 0f);
        });
        var before = p.W.AppliedStreamFrames;
        p.Watcher.Run(() =>
        {
            p.W.HandlePhysicsStream(first);
            p.W.HandlePhysicsStream(second);
        });
        p.Watcher.Tick();
        Assert.Equal(before + 1, p.W.AppliedStreamFrames);
        Assert.Empty(p.W.MultiplayerDataArray);
        Assert.Equal(start, p.Watcher.Body(5).Position);
        Assert.Equal(Vector3.Zero, p.Watcher.Body(5).Velocity);
    }

    /// <summary>A placement sent before the strike but arriving after the shot (late, or resent) must not move the replay's cue ball.</summary>
    [Fact]
    public void ABallInHandPlacementArrivingAfterTheShotLeavesTheReplayAlone()
    {
        var p = new Pair();
        var placed = p.Watcher.Body(0).Position + new Vector3(0.3f, 0.2f, 0f);
        p.Watcher.Run(() => p.W.HandleWhiteBallDragging(placed));
        Assert.Equal(placed, p.Watcher.Body(0).Position);

        p.Watcher.Run(() => p.W.HandleShotReceived(Shot(new Vector3(0.001f, 0f, 0f), placed)));
        p.Watcher.Run(() => p.W.HandleWhiteBallDragging(placed + new Vector3(0.5f, 0f, 0f)));
        p.Watcher.Tick();
        Assert.True(p.W.StartMovement);
        var replayed = p.Watcher.Body(0).Position;
        Assert.True(Vector3.Distance(placed, replayed) < 0.01f, $"the replay's cue ball started at {replayed}, not {placed}");

        p.Watcher.Run(() => p.W.HandleWhiteBallDragging(placed + new Vector3(-0.5f, 0f, 0f)));
        Assert.Equal(replayed, p.Watcher.Body(0).Position);
    }

    /// <summary>
    /// A placement from a ball-in-hand turn already played can land in the next watched turn (the shooter
    /// went on shooting); it must not move that turn's cue ball. A turn that again gives the other player
    /// the ball in hand takes placements.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APlacementFromAPlayedTurnIsTakenOnlyWhenTheNextTurnGivesBallInHand(bool nextBallInHand, bool moved)
    {
        var p = new Pair();
        var placed = p.Watcher.Body(0).Position + new Vector3(0.3f, 0.2f, 0f);
        p.Watcher.Run(() => p.W.HandleWhiteBallDragging(placed));
        p.Watcher.Run(() => p.W.HandleShotReceived(Shot(new Vector3(0.001f, 0f, 0f), placed)));
        p.Watcher.Tick();
        Assert.True(p.W.StartMovement);

        var before = p.Watcher.Body(0).Position;
        p.Watcher.Run(() => TurnManager.OnTurnStarted.Invoke(false, new TurnResult
        {
            NextActorId = 1,
            ContinueTurn = !nextBallInHand,
            BallInHand = nextBallInHand,
            CueBallPosition = before,
            FaultMessage = "",
        }));
        var stale = placed + new Vector3(0.5f, 0f, 0f);
        p.Watcher.Run(() => p.W.HandleWhiteBallDragging(stale));
        Assert.Equal(moved ? stale : before, p.Watcher.Body(0).Position);
    }

    /// <summary>
    /// In its own turn a shooter's cue ball is its own; once its turn is over (it received no shot of the
    /// other player's yet), the new shooter's re-spot is taken when that turn began with ball in hand.
    /// </summary>
    [Fact]
    public void TheShooterTakesAPlacementOnlyOnceItsTurnIsOver()
    {
        var p = new Pair();
        var alice = p.Shooter;
        Assert.True(alice.TickUntil(() => alice.Cue.IsShooter && alice.Cue.Phase == ShotPhase.Aiming, 5));
        var start = alice.Body(0).Position;
        alice.Run(() => alice.Cue.HandleWhiteBallDragging(start + new Vector3(0.3f, 0.2f, 0f)));
        Assert.Equal(start, alice.Body(0).Position);

        alice.Strike(2);
        var phases = new HashSet<ShotPhase>();
        Assert.True(alice.TickUntil(() => phases.Add(alice.Cue.Phase) && alice.Cue.Phase == ShotPhase.Watching, 30),
            "phases seen: " + string.Join(", ", phases));
        // That shot was no foul: a turn of the other player's begun without ball in hand has nothing to place,
        // and a placement then is a late one from an earlier turn.
        var spot = new Vector3(-2f, 0.5f, start.Z);
        alice.Run(() => alice.Cue.HandleWhiteBallDragging(spot));
        Assert.NotEqual(spot, alice.Body(0).Position);

        // A turn of the other player's after a foul begins with the cue ball in its hand: its re-spot is taken.
        alice.Run(() =>
        {
            var turns = TurnManager.Instance!;
            turns.ApplyTurnResult(new TurnResult { NextActorId = turns.GetOpponentActorId(turns.MyActorId), WasFoul = true, BallInHand = true });
        });
        alice.Run(() => alice.Cue.HandleWhiteBallDragging(spot));
        Assert.Equal(spot, alice.Body(0).Position);
    }

    [Fact]
    public void AShotBeforeTheCueBallExistsIsAppliedOnceItDoes()
    {
        var p = new Pair();
        var white = p.Watcher.Run(() => GameManager.Instance.WhiteBall!);
        p.Watcher.Run(() =>
        {
            GameManager.Instance.WhiteBall = null;
            p.W.MyRigidbody = null;
            p.W.HandleShotReceived(Shot(new Vector3(1f, 0f, 0f), white.Transform.Position));
        });
        Assert.True(p.W.HasQueuedShot);
        Assert.Contains(p.Peers.B.Problems, m => m.Contains("white ball not ready, queuing shot"));
        p.Watcher.Tick(120);
        Assert.True(p.W.HasQueuedShot);
        Assert.False(p.W.StartMovement);

        p.Watcher.Run(() => GameManager.Instance.WhiteBall = white);
        p.Watcher.Tick();
        Assert.False(p.W.HasQueuedShot);
        Assert.True(p.W.StartMovement);
        Assert.True(p.Watcher.Body(0).Velocity.X > 0.5f);
    }

    [Fact]
    public void AShotWhoseCueBallNeverComesIsDroppedAfterFiveSeconds()
    {
        var p = new Pair();
        p.Watcher.Run(() =>
        {
            GameManager.Instance.WhiteBall = null;
            p.W.MyRigidbody = null;
            p.W.HandleShotReceived(Shot(new Vector3(1f, 0f, 0f), Vector3.Zero));
        });
        p.Watcher.Tick(60 * 5 - 6);
        Assert.True(p.W.HasQueuedShot);
        p.Watcher.Tick(10);
        Assert.False(p.W.HasQueuedShot);
        Assert.False(p.W.StartMovement);
        Assert.Contains(p.Peers.B.Problems, m => m.Contains("timed out after 5 s") && m.Contains("Shot dropped"));
    }

    [Fact]
    public void FinalPositionsWithoutFlagsTakeABallBelowTheTableAsPotted()
    {
        var p = new Pair();
        StartReplay(p);
        var physics = new Vector3[BallNumbering.PhysicsArrayLength];
        var positions = FrameFrom(p.Watcher);
        for (var n = 0; n < BallNumbering.BallCount; n++) physics[BallNumbering.PositionIndex(n)] = positions[BallNumbering.PositionIndex(n)];
        physics[BallNumbering.PositionIndex(3)] = new Vector3(1f, -5f, -0.24f);
        // The shooter's copy without flags, as an older sender would have sent it.
        p.Peers.A.RaiseRaw(MatchEventCodes.BallPositionsFinal, physics);
        p.Peers.Pump(2);

        Assert.False(p.W.IsRolling);
        Assert.False(p.W.StartMovement);
        var lz = p.Watcher.Run(() => p.Watcher.Ball(3).GetComponent<BallWatcher>()!);
        Assert.False(lz.BallActive);
        Assert.True(p.Watcher.Body(3).IsKinematic);
        Assert.Equal(new Vector3(1f, -5f, -0.24f), p.Watcher.Body(3).Position);
        Assert.Equal(1, p.Watcher.State.SolidsPotted);
        Assert.True(p.Watcher.Run(() => p.Watcher.Ball(4).GetComponent<BallWatcher>()!.BallActive));
    }

    [Fact]
    public void APocketCallOutsideTheMarkersWarnsAndShowsNone()
    {
        var p = new Pair();
        p.Watcher.Run(() => p.W.HandlePocketCalled(6));
        Assert.Contains(p.Peers.B.Problems, m => m.Contains("HandlePocketCalled") && m.Contains("out of range"));
        Assert.DoesNotContain(p.Watcher.Run(() => p.W.CalledPockets.ToList()), m => m!.ActiveSelf);

        p.Watcher.Run(() => p.W.HandlePocketCalled(2));
        Assert.True(p.Watcher.Run(() => p.W.CalledPockets[2]!.ActiveSelf));
    }
}
