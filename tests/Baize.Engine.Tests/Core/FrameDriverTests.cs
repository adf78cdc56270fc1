/*
 * Checks how a world turns frame time into physics steps of 0.01 s, and what its clock reads
 * meanwhile. Each test makes its own world, moves time on with Tick, TickFrames or TickUntil, and
 * looks at the clock or at what a step hook saw.
 */
using Baize.Engine.Core;

namespace Baize.Engine.Tests.Core;

public class FrameDriverTests
{
    [Theory]
    [InlineData(1.0f, 1f, 5)]     // a hitch of one second feeds at most 0.05 s to the physics
    [InlineData(1.0f, 2f, 5)]     // whatever the time scale
    [InlineData(0.03f, 1f, 3)]
    [InlineData(0.016f, 1f, 1)]
    [InlineData(0.5f, 0f, 0)]     // paused: no physics at all
    public void FrameRunsAtMostTheCappedNumberOfSteps(float frame, float timeScale, int expectedSteps)
    {
        var world = new World();
        world.Clock.TimeScale = timeScale;
        var steps = 0;
        world.AddFixedStepHook(dt =>
        {
            Assert.Equal(0.01f, dt);
            steps++;
        });
        world.Tick(frame);
        Assert.Equal(expectedSteps, steps);
        // The cap limits the physics alone: the unscaled delta still reports the whole frame, even
        // when paused.
        Assert.Equal(frame, world.Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void SixtyFramesOfASixtiethRunOneHundredStepsWithoutLosingAny()
    {
        var world = new World();
        world.TickFrames(60);
        // A frame holds about 1.67 steps, so the count reaches 100 only if the remainder is
        // carried from frame to frame.
        Assert.Equal(100, world.Clock.FixedStepCount);
        Assert.Equal(1.0, world.Clock.Time, 5);
    }

    [Fact]
    public void InsideAPhysicsStepTimeIsTheStepsTime()
    {
        var world = new World();
        var seen = new List<(double Time, float Delta)>();
        world.AddFixedStepHook(_ => seen.Add((world.Clock.Time, world.Clock.DeltaTime)));
        world.Tick(0.02f);
        // A step sees the time at its start, so two steps read 0 and 0.01; afterwards the delta is
        // the frame's again.
        Assert.Equal(new[] { (0.0, 0.01f), (0.01, 0.01f) }, seen.Select(s => (Math.Round(s.Time, 6), s.Delta)));
        Assert.Equal(0.02f, world.Clock.DeltaTime);
    }

    [Fact]
    public void TickUntilStopsWhenTheConditionHolds()
    {
        var world = new World();
        Assert.True(world.TickUntil(() => world.Clock.Time >= 0.5, maxSeconds: 2));
        // The condition can be overshot by up to one frame, about 0.017 s.
        Assert.InRange(world.Clock.Time, 0.5, 0.52);
        Assert.False(world.TickUntil(() => false, maxSeconds: 0.1f));
    }
}
