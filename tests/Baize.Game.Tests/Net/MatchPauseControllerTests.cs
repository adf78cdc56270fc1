/*
 * Checks how overlapping pause causes share one frozen match. Make builds a cue and a controller
 * in a fresh world, and the tests then pause, resume and tick that world. Results are read from
 * the controller, the cue's Enabled flag, the shared MatchState and the exact log lines.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;

namespace Baize.Game.Tests.Net;

public class MatchPauseControllerTests
{
    private sealed class Cue : Component;

    [Fact]
    public void Two_causes_keep_one_pause_and_the_limit_counts_from_the_first()
    {
        var log = new MemoryLogSink();
        var world = new World("pause") { LogSink = log };
        var (pause, cue) = Make(world);

        world.Run(() => pause.Pause(PauseCause.LocalReconnecting, "Connection lost. Reconnecting…"));
        // At 60 frames per second this is 20 s, and the later 26 s bring the first cause to 46 s,
        // past the 45 s limit. Counted from the second cause it would be 26 s, and the match would
        // still be paused.
        world.TickFrames(20 * 60);
        world.Run(() => pause.Pause(PauseCause.OpponentDropped, ""));
        world.Run(() => pause.Resume(PauseCause.LocalReconnecting));
        Assert.True(pause.IsPaused);
        Assert.False(cue.Enabled);
        Assert.True(StatePaused(world));
        // The second cause came with an empty text, and the first text stays even after its own
        // cause is cleared.
        Assert.Equal("Connection lost. Reconnecting…", pause.StatusText);

        world.TickFrames(26 * 60);
        Assert.False(pause.IsPaused);
        Assert.True(cue.Enabled);
        Assert.False(StatePaused(world));
        Assert.Equal(
        [
            "[MatchPause] Paused (cause=LocalReconnecting). Active causes: 1",
            "[MatchPause] Paused (cause=OpponentDropped). Active causes: 2",
            "[MatchPause] Cleared cause=LocalReconnecting. Remaining causes: 1",
            "[MatchPause] Max pause duration (45s) exceeded — force-clearing.",
            "[MatchPause] Resumed — match unfrozen.",
        ], log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_resume_for_a_cause_never_paused_is_ignored()
    {
        var log = new MemoryLogSink();
        var world = new World("pause") { LogSink = log };
        var (pause, _) = Make(world);
        world.Run(() => pause.Resume(PauseCause.OpponentDropped));
        Assert.Empty(log.Lines);
    }

    private static bool StatePaused(World world)
    {
        // MatchState.Current is read with the world entered, and the scope ends after the value
        // has been taken.
        using var _ = world.Enter();
        return MatchState.Current.IsPaused;
    }

    private static (MatchPauseController, Cue) Make(World world)
    {
        using var _ = world.Enter();
        var cue = new SceneObject("Cue").AddComponent<Cue>();
        // Registered before the controller exists, so the cue is there whenever the controller
        // looks for it.
        GameManager.Instance.CueController = cue;
        return (new SceneObject("MatchPause").AddComponent<MatchPauseController>(), cue);
    }
}
