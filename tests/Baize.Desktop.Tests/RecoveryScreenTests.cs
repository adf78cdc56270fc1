namespace Baize.Desktop.Tests;

/// <summary>The real program under a virtual display: a match waiting for an opponent, and a match whose relay cannot be reached.</summary>
public class RecoveryScreenTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("PausedMatch", true, false)]
    [InlineData("RelayUnreachable", false, true)]
    public void Screenshot_shows_the_pause_overlay_or_the_connection_banner(string scene, bool overlay, bool banner)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-recovery-{Guid.NewGuid():N}.png");
        try
        {
            var run = DesktopProcess.Run(["--scene", scene, "--mute", "--frames", "10", "--screenshot", path], window: true, Timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);

            static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 110;
            static bool Card(Raylib_cs.Color c) => c.R < 40 && c.G < 40 && c.B < 50;
            static bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 90 && c.B < 90;
            // The overlay: a dark card in the middle with the gold "Match paused" and the white countdown under it,
            // and the table shaded behind it.
            Assert.Equal(overlay, shot.Share(280, 300, 500, 420, Card) > 0.8);
            Assert.Equal(overlay, shot.Share(540, 312, 740, 338, Gold) > 0.05);
            Assert.Equal(overlay, shot.Share(450, 378, 830, 402, Screenshot.IsIvory) > 0.05);
            Assert.Equal(!overlay, shot.Share(220, 460, 380, 540, Screenshot.IsFelt) > 0.9);
            // The banner: a red band across the top with its light text.
            Assert.Equal(banner, shot.Share(370, 18, 480, 60, Red) > 0.6);
            Assert.Equal(banner, shot.Share(500, 28, 780, 52, Screenshot.IsIvory) > 0.05);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
