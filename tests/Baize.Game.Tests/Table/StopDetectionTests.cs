/*
 * Checks how the table decides that a shot is over: balls coming to rest, a twelve-second
 * watchdog, and damping of balls that creep. Each test builds a TableFixture, sets balls moving
 * with Strike or by writing velocities inside Run, then ticks the clock by hand. The outcome is
 * read from the fake shot controller, whose CheckShotTimes and ShowControllersTimes hold the clock
 * time of each call, and from the flags the table clears. KeepRolling supplies motion that
 * friction can't end, which is how the watchdog is reached. The last tests cover the ball snapshot
 * and flags, both directly and as sent to an online opponent.
 */
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Table;
using Baize.Game.Tests.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Table;

/// <summary>Keeps one ball rolling on every physics step, as a shot that never settles would.</summary>
public sealed class KeepRolling : Component
{
    /// <summary>
    /// Keep Y and Z at zero: Vector3.Abs in FixedUpdate works on all three components, so a
    /// sideways part would change sign along with X.
    /// </summary>
    public Vector3 velocity = new(0.5f, 0f, 0f);

    protected override void FixedUpdate()
    {
        // The body's velocity is overwritten on each physics step, so whatever friction took off
        // since the last one is put back. Past X = 1 the velocity becomes (-0.5, 0, 0), and past X
        // = -1 it becomes (0.5, 0, 0) again.
        var body = GetComponent<Baize.Engine.Physics.Components.RigidbodyComponent>()!;
        // Back and forth around the centre so the ball never reaches a cushion or a pocket.
        if (body.Position.X > 1f) velocity = -Vector3.Abs(velocity);
        if (body.Position.X < -1f) velocity = Vector3.Abs(velocity);
        body.Velocity = velocity;
    }
}

public sealed class StopDetectionTests
{
    /// <summary>
    /// The limit of 10 s lies below the watchdog's 12 s, so passing it, with no watchdog line in
    /// the log, shows that the balls ended the shot by coming to rest.
    /// </summary>
    [Fact]
    public void FullPowerBreakStopsWellInsideTheWatchdogAndIsResolvedOnce()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.Strike(new Vector2(1f, 0f), 1.55f);
        var start = t.Time;

        Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 12f));
        var took = t.Shot.CheckShotTimes[0] - start;
        Assert.True(took < 10.0, $"the break took {took} s to stop");
        // Strike set all four of these flags. The fake's Settle clears all four, whereas its
        // ExpireClock would leave ShotMyTurnDone set.
        Assert.False(t.Shot.BallsInMovement);
        Assert.False(t.Shot.DataSent);
        Assert.False(t.Shot.CanRun);
        Assert.False(t.Shot.ShotMyTurnDone);
        Assert.True(t.Run(() => t.Spawn.AreAllBallsStopped()));
        Assert.DoesNotContain(t.Log.Lines, l => l.Message.Contains("watchdog"));
        // The cue stick follows the cue ball and the controls come back a quarter second later.
        var cue = t.Shot.Cue!.Transform.Position;
        var white = t.Ball(0).Transform.Position;
        Assert.Equal(new Vector2(white.X, white.Y), new Vector2(cue.X, cue.Y));
        t.TickSeconds(0.5);
        var shown = Assert.Single(t.Shot.ShowControllersTimes);
        // The delay is a quarter second, and the calls land on frame times of 1/60 s, so the upper
        // bound leaves room for more than one late frame.
        Assert.InRange(shown - t.Shot.CheckShotTimes[0], 0.24, 0.28);
        // Checked again after the extra half second, to catch a second resolution of the same
        // shot.
        Assert.Single(t.Shot.CheckShotTimes);
    }

    [Fact]
    public void TheSameRackAndBreakEndOnTheSameBitsThroughTheScene()
    {
        // Each call builds its own world with the same rack seed and strike, so nothing carries
        // over from the first break to the second.
        static Vector3[] Break()
        {
            var t = new TableFixture(GameMode.EightBall, rackSeed: 11);
            t.Strike(new Vector2(1f, 0.01f), 1.55f);
            Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 12f));
            return t.Run(() => t.Spawn.BuildPhysicsSnapshot());
        }
        var first = Break();
        var second = Break();
        // The vectors are compared exactly, with no tolerance. One differing float in any position
        // or velocity fails the test.
        Assert.Equal(first, second);
    }

    [Fact]
    public void MotionThatNeverEndsIsForcedToResolveAfterTwelveSeconds()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        t.Place(3, 0f, -0.69f);
        t.Run(() => t.Ball(3).AddComponent<KeepRolling>());
        // The strike is very weak; its job is to mark the shot as rolling. Ball 3 is what keeps
        // the table moving.
        t.Strike(new Vector2(0f, 1f), 0.01f);
        var start = t.Time;

        // 11.9 s is 714 frames and the next 0.2 s adds 12, so the two checks sit on either side of
        // the twelve-second mark.
        t.TickSeconds(11.9);
        Assert.Empty(t.Shot.CheckShotTimes);
        t.TickSeconds(0.2);

        var tripped = Assert.Single(t.Shot.CheckShotTimes);
        Assert.InRange(tripped - start, 11.98, 12.05);
        Assert.True(t.Log.Contains("[SpawnBalls] Shot watchdog tripped — forcing resolution.", LogLevel.Warning));
        Assert.False(t.Shot.BallsInMovement);
        // -1 is the value the watchdog holds while disarmed, so the forced resolution also
        // switches it off.
        Assert.Equal(-1f, t.Spawn.ShotWatchdog);
    }

    [Fact]
    public void ForcedResolutionZeroesEveryBall()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.Strike(new Vector2(1f, 0f), 1.55f);
        // Half a second into the break the balls are still moving, so the zeros below come from
        // the forced resolution.
        t.TickSeconds(0.5);
        t.Run(() => t.Spawn.ForceShotResolution());
        for (var n = 0; n < 16; n++)
        {
            Assert.Equal(Vector3.Zero, t.Body(n).Velocity);
            Assert.Equal(Vector3.Zero, t.Body(n).AngularVelocity);
        }
        Assert.Single(t.Shot.CheckShotTimes);
    }

    [Fact]
    public void APauseDisarmsTheWatchdogAndTheResumedShotGetsAFreshTwelveSeconds()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        t.Place(3, 0f, -0.69f);
        t.Run(() => t.Ball(3).AddComponent<KeepRolling>());
        t.Strike(new Vector2(0f, 1f), 0.01f);

        // Eight seconds are used up before the pause. A watchdog that kept its remaining four
        // would trip about 4 s after the resume, well inside the 11.5 s that must stay quiet.
        t.TickSeconds(8);
        t.Run(() => MatchState.Current.IsPaused = true);
        t.TickSeconds(1);
        Assert.Equal(-1f, t.Spawn.ShotWatchdog);
        t.Run(() => MatchState.Current.IsPaused = false);
        var resumed = t.Time;
        t.TickSeconds(11.5);
        Assert.Empty(t.Shot.CheckShotTimes);
        t.TickSeconds(1);
        Assert.InRange(Assert.Single(t.Shot.CheckShotTimes) - resumed, 11.98, 12.05);
    }

    [Fact]
    public void OnTheWatcherTheWatchdogOnlyClearsItsFlags()
    {
        // The setup callback runs after the fixture has set OfflineMode to true, so this value is
        // the one that holds when the scene loads.
        var t = new TableFixture(GameMode.EightBall, setup: gm => gm.OfflineMode = false);
        t.Run(() =>
        {
            t.Shot.IsShooter = false;
            t.Shot.BallsInMovement = true;
            t.Shot.OpponentShotStart = true;
            t.Spawn.ArmOpponentBallStopWatch();
        });
        t.ClearTable();
        t.Place(3, 0f, -0.69f);
        t.Run(() => t.Ball(3).AddComponent<KeepRolling>());
        t.TickSeconds(12.1);

        // CheckShot and ShowAllControllers belong to the shooter's side. Here the timeout must end
        // the replay and the wait without calling either.
        Assert.Empty(t.Shot.CheckShotTimes);
        Assert.False(t.Shot.OpponentShotStart);
        Assert.False(t.Shot.BallsInMovement);
        Assert.False(t.Spawn.AwaitingBallStop);
        Assert.Empty(t.Shot.ShowControllersTimes);
    }

    [Fact]
    public void CreepingBallsAreDampedOnlyAfterTheyAllCreptForAFifthOfASecond()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        t.Place(3, 0f, -0.69f);
        t.Place(5, 0f, 1f);
        // The table's cloth stops a ball this slow by itself within a tenth of a second; a cloth with
        // an eighth of its rolling resistance keeps it creeping long enough for the assist to show.
        var cloth = PhysicsHost.For(t.World).Physics.Colliders.Single(c => c.Shape == ColliderShape.Plane);
        cloth.Cloth!.RollingFriction /= PoolTable.SpeedScale;
        t.Run(() =>
        {
            t.Shot.BallsInMovement = true;
            // Both already rolling, so only the rolling resistance slows them.
            t.Body(3).Velocity = new Vector3(0.1f, 0f, 0f);
            // Rolling without slip needs spin equal to speed over radius. At the contact point on
            // the +Z side the spin contributes -0.1, which cancels the ball's 0.1.
            t.Body(3).AngularVelocity = new Vector3(0f, -0.1f / t.Geometry.BallRadius, 0f);
            t.Body(5).Velocity = new Vector3(0.5f, 0f, 0f);
            t.Body(5).AngularVelocity = new Vector3(0f, -0.5f / t.Geometry.BallRadius, 0f);
        });
        // A faster ball anywhere keeps the assist off.
        var before = Speed(t, 3);
        // 0.3 s is longer than the assist's delay. Had ball 3 been judged alone, several steps of
        // 0.6 would already have taken it far below the limit checked next.
        t.Tick(30, 0.01f);
        Assert.True(Speed(t, 3) > before * 0.6f, $"{Speed(t, 3)} of {before}");

        t.Run(() => t.Body(5).Velocity = Vector3.Zero);
        var speeds = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            t.Tick(1, 0.01f);
            speeds.Add(Speed(t, 3));
        }
        // Steps 1 to 19: only the cloth slows the creeper; from step 20 each step keeps 0.6 of it (less
        // the cloth's own small share).
        var trace = string.Join(", ", speeds);
        // The list counts from zero: speeds[18] is the 19th step and speeds[19] the 20th, which is
        // 0.2 s after ball 5 stopped.
        Assert.True(speeds[18] / speeds[17] > 0.95f, "damped too early: " + trace);
        Assert.InRange(speeds[19] / speeds[18], 0.5f, 0.6f);
        Assert.InRange(speeds[20] / speeds[19], 0.5f, 0.6f);
    }

    private static float Speed(TableFixture t, int n) => t.Body(n).Velocity.Length();

    [Fact]
    public void BallsOutOfPlayNeverHoldUpTheStopTest()
    {
        var t = new TableFixture(GameMode.NineBall);
        t.Run(() =>
        {
            // A potted ball sinking and a hidden 9-ball spare: neither is in play.
            t.Watcher(4).BallActive = false;
            t.Body(4).Velocity = new Vector3(0f, 0f, 5f);
            t.Body(12).Velocity = new Vector3(1f, 0f, 0f);
        });
        Assert.True(t.Run(() => t.Spawn.AreAllBallsStopped()));
        var flags = t.Run(() => t.Spawn.BuildActiveFlags());
        Assert.Equal(0, flags[4]);
        Assert.Equal(0, flags[12]);
        // The counter-check: ball 2 is in play, so even 0.02 is enough to make the stop test fail.
        t.Run(() => t.Body(2).Velocity = new Vector3(0.02f, 0f, 0f));
        Assert.False(t.Run(() => t.Spawn.AreAllBallsStopped()));
    }

    [Fact]
    public void PhysicsSnapshotHoldsPositionAndBothVelocitiesOfEveryBall()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.Run(() =>
        {
            t.Body(6).Velocity = new Vector3(0.3f, -0.2f, 0f);
            t.Body(6).AngularVelocity = new Vector3(1f, 2f, 3f);
        });
        var snapshot = t.Run(() => t.Spawn.BuildPhysicsSnapshot());
        // Sixteen balls take three vectors each, in the order position, velocity, angular
        // velocity. Ball n starts at index 3n, so ball 6 fills 18, 19 and 20.
        Assert.Equal(48, snapshot.Length);
        Assert.Equal(t.Body(6).Position, snapshot[18]);
        Assert.Equal(new Vector3(0.3f, -0.2f, 0f), snapshot[19]);
        Assert.Equal(new Vector3(1f, 2f, 3f), snapshot[20]);
        Assert.Equal(t.Body(0).Position, snapshot[0]);
    }

    [Fact]
    public void OnlineShooterStreamsEverySecondStepThenSendsFinalPositions()
    {
        var peers = new MatchPeers();
        // The fixture loads the match scene into this same world, and the load would otherwise
        // destroy the network hub.
        peers.A.Run(() => SceneObject.DontDestroyOnLoad(peers.A.Hub.SceneObject));
        var t = new TableFixture(GameMode.EightBall, world: peers.A.World, setup: gm => gm.OfflineMode = false);
        peers.Pump();
        // Drops what arrived during set-up, so the counts below cover this shot alone.
        peers.B.Received.Clear();

        t.Strike(new Vector2(1f, 0f), 1.55f);
        var before = t.World.Clock.FixedStepCount;
        t.Tick(10, 0.01f);
        // Steps are counted, not assumed equal to frames. The expected number rounds up: 10 steps
        // give 5 stream events and 11 give 6.
        var steps = t.World.Clock.FixedStepCount - before;
        peers.B.World.Tick(0f);
        // The first step of the shot and every second one after it.
        Assert.Equal((steps + 1) / 2, peers.B.Received.Count(e => e.Code == MatchEventCodes.BallPhysicsStream));

        Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 12f));
        peers.Pump();
        var final = Assert.Single(peers.B.Received, e => e.Code == MatchEventCodes.BallPositionsFinal);
        var parts = (object?[])final.Content!;
        var physics = (Vector3[])parts[0]!;
        Assert.Equal(t.Body(0).Position, physics[0]);
        // The second part holds one byte per ball.
        Assert.Equal(16, ((byte[])parts[1]!).Length);
    }
}
