/*
 * Covers what the player sees and can do when the connection or the opponent is in trouble: the
 * quit dialog behind the back button, the weak-connection banner, the pause overlay and the
 * time-outs given to the relay client. Most tests take a world, its log and an installed
 * controller from Make, then step frames by hand, at 60 to the second, and read both the state and
 * the log lines. The time-out test builds its own world, because it needs a relay client in place
 * before the session objects are installed.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;

namespace Baize.Game.Tests.Net;

public class ConnectionLostControllerTests
{
    /// <summary>Back, then back again some seconds later: within 2 s it quits, later it restarts the window from the second press.</summary>
    [Theory]
    [InlineData(1.5f, true, "[ConnectionLost] Double-tap confirmed (1.50s) — quitting.")]
    [InlineData(3f, false, "[ConnectionLost] Double-tap window expired (3.00s) — resetting timer.")]
    public void A_second_back_press_quits_only_within_the_window(float gap, bool quits, string line)
    {
        var (world, log, controller) = Make();
        world.Run(() => world.Scenes.Load("GameScene"));
        PressBack(world);
        Assert.True(controller.DialogOpen);
        // The press itself takes one frame.
        world.TickFrames((int)Math.Round(gap * 60) - 1);
        // With a gap of 1.5, 89 idle frames and the one of this press make 90, which is the 1.50 s
        // in the log line. A gap of 3 gives 179 + 1 = 180 frames, or 3.00 s.
        PressBack(world);
        Assert.Equal(quits, world.QuitRequested);
        Assert.True(controller.DialogOpen);
        Assert.Contains(log.Lines, l => l.Message == line);
        if (!quits)
        {
            // The window now runs from the second press.
            world.TickFrames(90);
            // This press falls 91 frames, about 1.5 s, after the second one. Counted from the
            // first press it would be over 4 s and could not quit.
            PressBack(world);
            Assert.True(world.QuitRequested);
        }
    }

    [Fact]
    public void Resume_closes_the_dialog_and_the_next_back_only_opens_it_again()
    {
        var (world, log, controller) = Make();
        world.Run(() => world.Scenes.Load("GameScene"));
        PressBack(world);
        world.Run(controller.OnResumePressed);
        Assert.False(controller.DialogOpen);
        // This comes only a frame after the first press, well inside the window, so it would quit
        // if resuming had not reset the timer.
        PressBack(world);
        Assert.False(world.QuitRequested);
        Assert.Equal(2, log.Lines.Count(l => l.Message == "[ConnectionLost] Quit dialog opened."));
    }

    [Fact]
    public void The_banner_toggles_once_per_change_of_reachability_and_outlives_scene_loads()
    {
        var (world, log, controller) = Make();
        var reachable = true;
        // The controller asks this delegate, so changing the captured variable is enough to turn
        // the network off and on.
        controller.IsReachable = () => reachable;
        world.TickFrames(5);
        reachable = false;
        world.TickFrames(30);
        Assert.True(controller.BannerShown);
        // The scene changes while the banner is up, which would take the controller along if it
        // belonged to the scene.
        world.Run(() => world.Scenes.Load("GameScene"));
        world.TickFrames(30);
        Assert.True(world.Run(() => controller.Banner.Visible && !controller.IsDestroyed));
        reachable = true;
        world.TickFrames(30);
        Assert.False(controller.Banner.Visible);
        // The whole list is compared: the 60 frames without a connection give one line and not one
        // per check, and the reachable frames at the start give none.
        Assert.Equal(
        [
            "[ConnectionLost] Banner shown: Connection looks weak…",
            "[ConnectionLost] Banner hidden — connection looks healthy.",
        ], log.Lines.Where(l => l.Message.StartsWith("[ConnectionLost] Banner", StringComparison.Ordinal)).Select(l => l.Message));
    }

    [Fact]
    public void The_pause_overlay_shows_while_paused_and_the_match_end_clears_every_cause()
    {
        var (world, _, _) = Make();
        world.Run(() => world.Scenes.Load("GameScene"));
        // Loading the scene runs MatchPauseOverlay.Build, which provides this instance, so it
        // can't be fetched earlier.
        var pause = world.Run(() => MatchPauseController.Instance!);
        world.Run(() => pause.Pause(PauseCause.OpponentDropped, "anna dropped — waiting for them to reconnect…"));
        Assert.True(pause.Overlay!.Visible);
        world.Run(() => pause.SetStatus("anna disconnected. Waiting… 31s"));
        Assert.Equal("anna disconnected. Waiting… 31s", pause.StatusLine!.Content);
        // Nobody calls a resume here; the end of the match alone has to lift the pause and hide
        // the overlay.
        world.Run(() => Baize.Game.Rules.TurnManager.OnMatchOver.Invoke(true));
        Assert.False(pause.IsPaused);
        Assert.False(pause.Overlay.Visible);
    }

    [Fact]
    public void The_relay_client_gets_the_time_outs_at_start_and_after_each_state_change()
    {
        var world = new World("timeouts");
        var client = new LoopbackRelay(TimeProvider.System).CreateClient();
        world.Run(() => GameManager.Instance.RealtimeClient = client);
        world.Run(() => MatchRecovery.InstallSessionObjects(world, new MatchRecoverySettings { QuickResendAttempts = 9, DisconnectTimeoutMs = 20000 }));
        world.TickFrames(2);
        // The 9 resend attempts asked for come back as 5, so that number is limited on the way,
        // while the 20000 ms arrive as given. The other two values are not set by this test.
        Assert.Equal((60000, 20000, 5, 10), (client.KeepAliveInBackgroundMs, client.DisconnectTimeoutMs, client.QuickResendAttempts, client.SentCountAllowance));
        // Spoils the value so that a second write can be seen. The world takes no more frames
        // after this, only the client is serviced, so the restored 20000 must come from the state
        // changes of connecting.
        client.DisconnectTimeoutMs = 1000;
        client.Connect(new Baize.Engine.Platform.Realtime.RealtimeAuth("u", "t"));
        for (var i = 0; i < 5; i++) client.Service();
        Assert.Equal(20000, client.DisconnectTimeoutMs);
    }

    /// <summary>
    /// The press is only queued input; the frame that follows lets the controller see it.
    /// </summary>
    private static void PressBack(World world)
    {
        world.Input.PressBack();
        world.TickFrames(1);
    }

    /// <summary>
    /// The world starts in another scene, so that a test enters GameScene by a real scene load with
    /// the controller already installed. The sink is set with the world, before anything can log.
    /// </summary>
    private static (World, MemoryLogSink, ConnectionLostController) Make()
    {
        var log = new MemoryLogSink();
        var world = new World("back") { LogSink = log };
        world.Scenes.Register("GameScene", _ => MatchPauseOverlay.Build());
        world.Scenes.Register("Other", _ => new SceneObject("x"));
        world.Run(() => world.Scenes.Load("Other"));
        var controller = ConnectionLostController.Install(world);
        return (world, log, controller);
    }
}
