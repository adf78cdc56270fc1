using Baize.Desktop.Scenes;
using Baize.Engine.Core;
using Baize.Engine.UI;

namespace Baize.Desktop.Tests;

public class StartScreenTests
{
    [Theory]
    [InlineData("Practice8Ball", RackedTableScene.EightBallName, 16)]
    [InlineData("Practice9Ball", RackedTableScene.NineBallName, 10)]
    public void Each_button_opens_its_practice_table(string button, string scene, int balls)
    {
        var world = new World("start");
        RackedTableScene.Register(world);
        StartScreen.Register(world, name => world.Scenes.Load(name));
        world.Scenes.Load(StartScreen.Name);
        world.TickFrames(2);

        Assert.True(Ui.Press(world, button));
        world.TickFrames(2);

        Assert.Equal(scene, world.Scenes.ActiveScene.Name);
        var onTable = world.Scenes.ActiveScene.Objects.Count(o => o.ActiveInHierarchy && Rendering.SceneRenderer.BallNumber(o.Tag) >= 0);
        Assert.Equal(balls, onTable);
        Assert.Null(Ui.Find<Button>(world, button));
    }

    [Fact]
    public void The_first_screen_says_what_to_do_and_shows_both_buttons()
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-start-{Guid.NewGuid():N}.png");
        try
        {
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
            File.Delete(path);
        }
    }
}
