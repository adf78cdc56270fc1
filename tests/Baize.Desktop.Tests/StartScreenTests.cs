/*
 * Checks the start screen from two sides. Two tests build a World in the test process, register
 * the scenes, load one by name and tick frames before looking up or pressing buttons. The third
 * runs the real program in a window and judges the pixels of its screenshot.
 */
using Baize.Desktop.Scenes;
using Baize.Engine.Core;
using Baize.Engine.UI;
using Baize.Game.Core;

namespace Baize.Desktop.Tests;

public class StartScreenTests
{
    [Theory]
    [InlineData("Practice8Ball", GameMode.EightBall, 16)]
    [InlineData("Practice9Ball", GameMode.NineBall, 10)]
    public void Each_button_starts_a_practice_match_of_its_game(string button, GameMode mode, int balls)
    {
        var world = new World("start");
        DesktopApp.RegisterScenes(world);
        world.Scenes.Load(StartScreen.Name);
        world.TickFrames(2);

        Assert.True(Ui.Press(world, button));
        world.TickFrames(2);

        Assert.Equal("GameScene", world.Scenes.ActiveScene.Name);
        Assert.True(world.Run(() => GameManager.Instance.OfflineMode && MatchState.Current.Mode == mode));
        // Balls are told from other scene objects by tag, a ball number of zero or more, and
        // inactive ones are left out. The 16 are fifteen numbered balls plus the cue ball; the 10
        // are nine plus the cue ball.
        var onTable = world.Scenes.ActiveScene.Objects.Count(o => o.ActiveInHierarchy && Rendering.SceneRenderer.BallNumber(o.Tag) >= 0);
        Assert.Equal(balls, onTable);
        Assert.Null(Ui.Find<Button>(world, button));
    }

    [Fact]
    public void Without_login_the_menu_a_practice_match_ends_on_is_the_start_screen()
    {
        var world = new World("menu");
        DesktopApp.RegisterScenes(world);
        world.Scenes.Load("Menu");
        world.TickFrames(2);
        Assert.NotNull(Ui.Find<Button>(world, "Practice8Ball"));
    }

    [Fact]
    public void The_first_screen_says_what_to_do_and_shows_both_buttons()
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-start-{Guid.NewGuid():N}.png");
        try
        {
            // No scene is named in the arguments, so the picture shows what the program opens on
            // by itself.
            var run = DesktopProcess.Run(["--frames", "3", "--screenshot", path, "--mute"], window: true, TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);
            static bool Gold(Raylib_cs.Color c) => c.R > 220 && c.G is > 150 and < 220 && c.B < 110;
            // The two buttons, one above the other in the middle of the screen.
            Assert.True(shot.Share(480, 330, 520, 375, Gold) > 0.8, "8-ball button");
            Assert.True(shot.Share(480, 410, 520, 455, Gold) > 0.8, "9-ball button");
            // The lines of help text under them.
            Assert.True(shot.Share(400, 500, 880, 540, c => c.R > 150 && c.B > 150) > 0.03, "help text");
        }
        finally
        {
            // Deleting a missing file does not throw, so a run that saved no picture still reports
            // its own failure.
            File.Delete(path);
        }
    }
}
