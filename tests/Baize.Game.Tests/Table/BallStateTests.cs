/*
 * Follows a ball's state over time: potting, hiding, the trip to the tray, its sounds, and falling
 * asleep on the cloth. The tests drive a TableFixture in steps of 0.01 s, so step counts read
 * directly as hundredths of a second. PocketTests.Drop starts a potting, and the ball's watcher,
 * renderer and body are then inspected at moments just before or after a change is due. A lone
 * ball reaches the tray about 3.5 s after its drop, and several of the step counts rest on that.
 */
using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class BallStateTests
{
    private const float Step = 0.01f;

    /// <summary>Drops the given balls into pocket 1 at the given offsets (s) and returns when each reached the tray.</summary>
    private static Dictionary<int, double> TrayTimes(TableFixture t, params (int Ball, double At)[] drops)
    {
        var start = t.Time;
        var reached = new Dictionary<int, double>();
        // Sorted by time so that the loop needs to look just at the head of the list.
        var pending = drops.OrderBy(d => d.At).ToList();
        while (t.Time - start < 10.0)
        {
            // The small slack keeps a drop from slipping one step late when the summed step times
            // fall just under its due time. The inner loop lets several drops share a step.
            while (pending.Count > 0 && t.Time - start >= pending[0].At - 1e-6)
            {
                PocketTests.Drop(t, pending[0].Ball, "Pot1");
                pending.RemoveAt(0);
            }
            t.Tick(1, Step);
            // A ball counts as arrived on the first step its position equals the tray entry
            // exactly, and later steps don't overwrite that time. The check runs after each step,
            // because the ball may roll on from there.
            foreach (var (ball, _) in drops)
                if (!reached.ContainsKey(ball) && t.Body(ball).Position == BallTrayTrip.TrayEntry)
                    reached[ball] = t.Time - start;
        }
        return reached;
    }

    [Fact]
    public void PottedBallsEnterTheTrayOneByOneAtLeastTwoSecondsApart()
    {
        var t = new TableFixture(GameMode.EightBall);
        var times = TrayTimes(t, (2, 0.0), (6, 0.5), (11, 1.0));

        Assert.InRange(times[2], 3.49, 3.52);
        // The second waits 1.5 s for the spacing; the third queues behind it.
        Assert.InRange(times[6], 5.49, 5.52);
        // Alone, ball 11 would arrive at 1.0 + 3.5 = 4.5 s. It has to follow ball 6 by two
        // seconds, so it comes at 5.5 + 2 = 7.5 s.
        Assert.InRange(times[11], 7.49, 7.52);
        Assert.True(t.Log.Contains("Show message with delay"));
        Assert.True(t.Log.Contains("Play sound!!"));
        Assert.True(t.Body(2).IsSleeping());
    }

    [Fact]
    public void APottedBallIsHiddenAfterOneSecondAndShownAgainInTheTray()
    {
        var t = new TableFixture(GameMode.EightBall);
        var renderer = t.Ball(4).GetComponent<BallRenderer>()!;
        PocketTests.Drop(t, 4, "Pot2");
        // Samples at 0.95 s, 1.05 s and 3.55 s: either side of the hiding at one second, then just
        // after the ball enters the tray.
        t.Tick(95, Step);
        Assert.True(renderer.Shown);
        t.Tick(10, Step);
        Assert.False(renderer.Shown);
        t.Tick(250, Step);
        Assert.True(renderer.Shown);
        Assert.Equal(BallTrayTrip.TrayEntry, t.Body(4).Position);
    }

    [Fact]
    public void TheTrayRollSoundStopsOnceTheBallRestsInTheTray()
    {
        var t = new TableFixture(GameMode.EightBall, withSounds: true);
        var roll = (FakeSound)t.Watcher(9).Sounds.Sources[BallSounds.Tray]!;
        var drop = (FakeSound)t.Watcher(9).Sounds.Sources[BallSounds.Pocket]!;
        PocketTests.Drop(t, 9, "Pot4");
        Assert.Single(drop.Plays);
        // At 3.6 s the ball has just entered the tray, so the roll sound has started and not yet
        // stopped. The next 110 steps reach 4.7 s, by which time it has come to rest.
        t.Tick(360, Step);
        Assert.Single(roll.Plays);
        Assert.Equal(0, roll.Stops);
        t.Tick(110, Step);
        Assert.True(t.Watcher(9).Tray.Arrived);
        Assert.Equal(1, roll.Stops);
        Assert.True(t.Log.Contains("AUDIO STOP"));
    }

    [Fact]
    public void ABallPutBackBeforeItsTrayMoveStaysOnTheTable()
    {
        var t = new TableFixture(GameMode.NineBall);
        PocketTests.Drop(t, 9, "Pot3");
        // At 1.5 s the ball is already hidden but its move to the tray is still two seconds off,
        // so the reset has both to show it again and to cancel the move.
        t.Tick(150, Step);
        t.Run(() => t.Watcher(9).ResetPotted());
        t.Place(9, 1f, -0.69f);
        // Four more seconds run well past the 3.5 s mark, so a move left pending would have
        // carried the ball off by now.
        t.Tick(400, Step);

        Assert.Equal(new Vector2(1f, -0.69f), new Vector2(t.Body(9).Position.X, t.Body(9).Position.Y));
        Assert.True(t.Ball(9).GetComponent<BallRenderer>()!.Shown);
        Assert.True(t.Watcher(9).BallActive);
        Assert.False(t.Watcher(9).Potted);
        Assert.Null(t.Ball(9).GetComponents<SphereColliderComponent>().First().Material);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void ABallIsPutToSleepOnlyAfterRestingForTheDebounce(int restSteps, bool asleep)
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        t.Place(3, 0f, -0.69f);
        // Only the ball's own rest detection may put it to sleep here.
        t.Run(() => t.Body(3).SleepThreshold = 0f);
        t.Run(() => t.Body(3).Velocity = new Vector3(0.5f, 0f, 0f));
        // One moving step is needed first, so that the watcher records movement and has a rest to
        // detect.
        t.Tick(1, Step);
        Assert.True(t.Watcher(3).Motion.InMovement);

        t.Run(() =>
        {
            t.Body(3).Velocity = Vector3.Zero;
            t.Body(3).AngularVelocity = Vector3.Zero;
        });
        // The two rows sit on either side of the limit: 11 resting steps leave the ball awake, 12
        // put it to sleep.
        t.Tick(restSteps, Step);
        Assert.Equal(asleep, t.Body(3).IsSleeping());
        Assert.Equal(!asleep, t.Watcher(3).Motion.InMovement);

        if (asleep) return;
        // Moving again starts the count over.
        t.Run(() => t.Body(3).Velocity = new Vector3(0.5f, 0f, 0f));
        t.Tick(1, Step);
        t.Run(() => t.Body(3).Velocity = Vector3.Zero);
        // Eleven more resting steps would make 22 with the earlier ones, so the ball stays awake
        // only if the movement in between cleared the count.
        t.Tick(11, Step);
        Assert.False(t.Body(3).IsSleeping());
    }

    [Fact]
    public void TheCueBallInHandRidesOverTheOtherBalls()
    {
        var t = new TableFixture(GameMode.EightBall);
        // The cue ball has to leave the layer it shares with the object balls, going from 8 to 2,
        // and return to it when collision is enabled again.
        t.Run(() => t.Watcher(0).DisablePhysicsCollision());
        Assert.Equal(2, t.Ball(0).Layer);
        t.Run(() => t.Watcher(0).EnablePhysicsCollision());
        Assert.Equal(8, t.Ball(0).Layer);
        // Object balls keep their layer whatever they are told.
        t.Run(() => t.Watcher(5).DisablePhysicsCollision());
        Assert.Equal(8, t.Ball(5).Layer);
    }
}
