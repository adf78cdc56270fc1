/*
 * Tests how the World runs iterator routines: timed waits, frame waits, nesting, conditions,
 * physics steps, exceptions and the effect of the owner's state. A test starts routines on a Host
 * component, drives the world by hand with Tick or TickFrames, and reads captured locals to see
 * how far each body got. A routine runs to its first yield inside StartRoutine and goes on during
 * later ticks, which explains the counts expected below.
 */
using System.Collections;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Routines;

public class RoutineTests
{
    private const float Frame = 1f / 60f;
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public RoutineTests() => _world = new World("test") { LogSink = _log };

    private sealed class Host : Component;

    private Host NewHost() => _world.Run(() => new SceneObject("Host").AddComponent<Host>());

    /// <summary>Ticks until <paramref name="done"/> holds and returns the frame it first held after.</summary>
    private long FrameWhen(Func<bool> done, int maxFrames = 1000)
    {
        // The condition is checked before each tick, so no frame runs once it holds; the assert
        // turns running out of frames into a failure.
        for (var i = 0; i < maxFrames && !done(); i++) _world.Tick(Frame);
        Assert.True(done());
        return _world.Clock.FrameCount;
    }

    [Fact]
    public void TwoSecondWaitEndsOnTheFrameThatReachesTwoSeconds()
    {
        var done = false;
        IEnumerator Body()
        {
            yield return WaitInstruction.Seconds(2);
            done = true;
        }
        NewHost().StartRoutine(Body());

        Assert.Equal(120, FrameWhen(() => done)); // 120 × 1/60 s
        // The wait may overshoot two seconds by at most one frame, and must not end early.
        Assert.InRange(_world.Clock.Time, 2.0, 2.0 + Frame);
    }

    [Fact]
    public void ScaledWaitStandsStillWhilePaused_UnscaledWaitRuns()
    {
        var scaled = false;
        var unscaled = false;
        IEnumerator Scaled() { yield return WaitInstruction.Seconds(1); scaled = true; }
        IEnumerator Unscaled() { yield return WaitInstruction.SecondsRealtime(1); unscaled = true; }
        var host = NewHost();
        _world.Clock.TimeScale = 0;
        host.StartRoutine(Scaled());
        host.StartRoutine(Unscaled());

        // With TimeScale 0 the real-time wait still takes 60 frames of 1/60 s.
        Assert.Equal(60, FrameWhen(() => unscaled));
        _world.TickFrames(120);
        Assert.False(scaled);
        // Scaled time has not moved through all these frames, so the scaled wait still has its
        // full second to go.
        Assert.Equal(0, _world.Clock.Time);

        _world.Clock.TimeScale = 1;
        _world.TickFrames(60);
        Assert.True(scaled);
    }

    [Fact]
    public void OneFrameWaitStartedFromAnUpdateResumesNextFrame()
    {
        var resumedIn = -1L;
        IEnumerator Body()
        {
            yield return null;
            resumedIn = _world.Clock.FrameCount;
        }
        var starter = _world.Run(() => new SceneObject("S").AddComponent<StartsInUpdate>());
        starter.Body = Body;
        _world.Tick(Frame); // Start, then the first Update starts the routine
        // A routine started during Update must not resume in that same frame, even though its wait
        // is for one frame.
        Assert.Equal(-1, resumedIn);
        _world.Tick(Frame);
        // The routine started in frame 1, so a one-frame wait ends in frame 2.
        Assert.Equal(2, resumedIn);
    }

    private sealed class StartsInUpdate : Component
    {
        public Func<IEnumerator>? Body { get; set; }

        protected override void Update()
        {
            if (Body is null) return;
            StartRoutine(Body());
            // Cleared so that later updates do not start the routine again.
            Body = null;
        }
    }

    [Fact]
    public void NestedRoutinesResumeTheirCaller()
    {
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner start");
            yield return WaitInstruction.Seconds(0.5);
            steps.Add("inner end");
        }
        IEnumerator Outer(Host host)
        {
            steps.Add("outer start");
            // Yielding a bare iterator and yielding a routine handle must both hold the outer body
            // until the inner one ends; the expected list shows each inner run complete before the
            // next outer step.
            yield return Inner(); // nested iterator
            steps.Add("after nested");
            yield return host.StartRoutine(Inner()); // waiting on a handle
            steps.Add("after handle");
        }
        var h = NewHost();
        h.StartRoutine(Outer(h));
        _world.TickFrames(120);

        Assert.Equal(new[] { "outer start", "inner start", "inner end", "after nested", "inner start", "inner end", "after handle" }, steps);
    }

    [Fact]
    public void WaitUntilChecksEachFrame_AndStopByHandleEndsTheRoutine()
    {
        var go = false;
        var passed = 0;
        IEnumerator Gate()
        {
            yield return WaitInstruction.Until(() => go);
            passed++;
        }
        var host = NewHost();
        var kept = host.StartRoutine(Gate());
        var stopped = host.StartRoutine(Gate());
        _world.TickFrames(3);
        // Stopped while the gate is still closed, so only the kept routine can raise passed once
        // go is set.
        host.StopRoutine(stopped);
        go = true;
        _world.TickFrames(2);

        Assert.Equal(1, passed);
        Assert.False(kept.IsRunning);
        Assert.False(stopped.IsRunning);
        // Finished and stopped routines both leave the world's list.
        Assert.Equal(0, _world.Routines.Count);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndStopped_OthersGoOn()
    {
        var ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Good()
        {
            while (true) { ticks++; yield return null; }
        }
        var host = NewHost();
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        _world.TickFrames(3);

        Assert.False(bad.IsRunning);
        // Good counts once inside StartRoutine and once in each of three frames, 1 + 3 = 4,
        // although Bad throws on the way.
        Assert.Equal(4, ticks);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Host] Routine threw:") && l.Message.Contains("routine failed"));
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutines_DisablingTheComponentDoesNot()
    {
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var host = NewHost();
        host.StartRoutine(Count());
        host.Enabled = false;
        _world.TickFrames(2);
        // One count at the start and one in each of two frames make 3: a disabled component keeps
        // its routines running.
        Assert.Equal(3, ticks);
        host.SceneObject.SetActive(false);
        _world.TickFrames(2);
        // Deactivating the owning object ends the routine, so the next two frames add nothing.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void FixedStepWaitResumesAfterEachPhysicsStep()
    {
        var steps = new List<long>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return WaitInstruction.FixedStep();
                steps.Add(_world.Clock.FixedStepCount);
            }
        }
        NewHost().StartRoutine(Body());
        // One tick of 0.03 s holds three physics steps, so all three waits end within a single
        // frame.
        _world.Tick(0.03f);
        Assert.Equal(new long[] { 0, 1, 2 }, steps); // counted before each step ends
    }
}
