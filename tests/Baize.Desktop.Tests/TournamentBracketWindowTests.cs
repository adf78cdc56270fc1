using Baize.Desktop.Scenes;
using Xunit.Abstractions;

namespace Baize.Desktop.Tests;

public class TournamentBracketWindowTests
{
    private readonly ITestOutputHelper _output;

    public TournamentBracketWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private static bool Olive(Raylib_cs.Color c) => c.R > 90 && c.G > 90 && c.B < 40 && Math.Abs(c.R - c.G) < 40;

    private static bool Loser(Raylib_cs.Color c) => c.R is > 50 and < 90 && c.G is > 62 and < 100 && c.B is > 55 and < 95 && c.G > c.R + 5;

    private static bool Empty(Raylib_cs.Color c) => c.R is > 60 and < 100 && Math.Abs(c.R - c.G) < 6 && Math.Abs(c.G - c.B) < 6;

    private static bool GoldText(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B < 90;

    [Theory]
    [InlineData(BracketDemo.MidName, false)]
    [InlineData(BracketDemo.EndName, true)]
    public void The_bracket_shows_winners_in_gold_losers_greyed_and_the_champion_at_the_end(string scene, bool finished)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "test-results");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, scene + ".png");
        var run = DesktopProcess.Run(["--scene", scene, "--frames", "3", "--screenshot", path, "--mute"], window: true, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        _output.WriteLine("screenshot: " + path);
        var shot = Screenshot.Load(path);

        // Round 1: the first pairing's winner (seat 1) and loser (seat 2), left of their names.
        Assert.True(shot.Share(52, 133, 110, 145, Olive) > 0.8, "round-1 winner slot");
        Assert.True(shot.Share(52, 182, 110, 194, Loser) > 0.8, "round-1 loser slot");
        // Round 2: the first semi-final is decided in both shots; its winner is the second slot.
        Assert.True(shot.Share(352, 242, 410, 254, Olive) > 0.8, "semi-final winner slot");

        // The final's second slot and the champion's name fill in only at the end.
        Assert.Equal(finished, shot.Share(652, 362, 700, 374, Olive) > 0.8);
        Assert.Equal(!finished, shot.Share(652, 314, 700, 326, Empty) > 0.8);
        Assert.Equal(finished, shot.Share(1000, 340, 1140, 370, GoldText) > 0.04);
        // The status line turns gold with the champion's name.
        Assert.Equal(finished, shot.Share(470, 86, 810, 110, GoldText) > 0.04);
    }
}
