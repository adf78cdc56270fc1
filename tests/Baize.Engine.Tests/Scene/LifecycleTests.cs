/*
 * Pins down the order in which the engine calls component callbacks, and what happens to them when
 * objects are inactive, disabled, throwing or destroyed. Tests build objects with Make, attach a
 * Recorder with Add, drive the world by hand, and compare the shared _journal with the exact
 * expected sequence. The journal is cleared between phases, so later assertions cover only the new
 * callbacks.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Scene;

public class LifecycleTests
{
    private readonly World _world = new("test") { LogSink = new MemoryLogSink() };
    private readonly List<string> _journal = new();

    /// <summary>
    /// The journal is set before the component is attached, because AddComponent may call Awake and
    /// OnEnable at once.
    /// </summary>
    private Recorder Add(SceneObject o)
    {
        var r = new Recorder { Journal = _journal };
        _world.Run(() => o.AddComponent(r));
        return r;
    }

    private SceneObject Make(string name, SceneObject? parent = null) => new(_world, name, parent);

    [Fact]
    public void CallbacksRunInEngineOrderAcrossFramesAndDestroy()
    {
        var o = Make("a");
        Add(o);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);

        _world.Tick(0.01f); // one physics step, then the frame
        // Start comes before the first FixedUpdate, even though the physics step runs ahead of the
        // frame's Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update" }, _journal);

        _journal.Clear();
        _world.Run(o.Destroy);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _journal);
        _world.Tick(0.01f);
        // Still the two entries from Destroy: a destroyed component gets no further callbacks.
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void InactiveParentHoldsBackChildrenUntilActivated()
    {
        var parent = Make("p");
        parent.SetActive(false);
        var child = Make("c", parent);
        Add(child);
        // The child is active itself, but its inactive parent holds back even Awake.
        _world.TickFrames(2);
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(_world.Scenes.Find("c"));
        Assert.Same(child, _world.Scenes.FindIncludingInactive("c"));

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
        // A tick of 0.001 s is too short for a physics step, so no FixedUpdate appears in the
        // journal.
        _world.Tick(0.001f);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update" }, _journal);

        _journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        _world.Tick(0.001f);
        // Start and Awake happen once in a component's life; enable and disable every time.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update" }, _journal);
    }

    [Fact]
    public void ComponentEnabledLaterStartsThenAndDisabledOneGetsNoUpdates()
    {
        var o = Make("a");
        // Disabled before it is attached: Awake still runs, while OnEnable and Start wait until
        // the component is enabled.
        var r = new Recorder { Journal = _journal, Enabled = false };
        o.AddComponent(r);
        _world.TickFrames(2);
        Assert.Equal(new[] { "a.Awake" }, _journal);

        r.Enabled = true;
        _world.Tick(0.001f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, _journal);

        _journal.Clear();
        r.Enabled = false;
        _world.TickFrames(2);
        Assert.Equal(new[] { "a.OnDisable" }, _journal);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var bad = Add(Make("bad"));
        bad.ThrowInUpdate = true;
        Add(Make("good"));
        _world.TickFrames(2, 0.001f);

        // Good updates in both frames, and bad logs an error in both, so a throwing component is
        // neither removed nor disabled.
        Assert.Equal(2, _journal.Count(j => j == "good.Update"));
        var log = (MemoryLogSink)_world.LogSink!;
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("[Recorder] Update threw:")));
    }

    [Fact]
    public void ThrowingFrameHookIsLoggedAndTheFrameGoesOn()
    {
        // The hook throws on each frame; the component's Update must still run and the error must
        // reach the log.
        _world.AddFrameHook(() => throw new InvalidOperationException("pump"));
        Add(Make("a"));
        _world.Tick(0.001f);
        Assert.Contains("a.Update", _journal);
        Assert.True(((MemoryLogSink)_world.LogSink!).Contains("[World] Frame hook threw:", LogLevel.Error));
    }

    [Fact]
    public void ComponentsOfDestroyedChildrenAreDestroyedWithTheParent()
    {
        var parent = Make("p");
        var child = Make("c", parent);
        Add(child);
        _world.Run(parent.Destroy);
        Assert.True(child.IsDestroyed);
        // The recorder sits on the child, so these entries show that destroying the parent
        // disables and destroys components further down.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnDestroy" }, _journal);
        Assert.Empty(_world.Scenes.ActiveScene.Objects);
    }
}
