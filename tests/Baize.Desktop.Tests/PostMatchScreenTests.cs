namespace Baize.Desktop.Tests;

/// <summary>The real program under a virtual display: the post-match screen after a paid win, and a match with its menu open.</summary>
public class PostMatchScreenTests
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);

    private static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 110;
    private static bool Blue(Raylib_cs.Color c) => c.B > 150 && c.R < 90 && c.G is > 70 and < 160;
    private static bool Red(Raylib_cs.Color c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool Card(Raylib_cs.Color c) => c.R < 40 && c.G < 40 && c.B < 50;
    private static bool Bubble(Raylib_cs.Color c) => c.R > 220 && c.G > 220 && c.B > 210;

    private static Screenshot Shoot(string scene)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-postmatch-{Guid.NewGuid():N}.png");
        try
        {
            var run = DesktopProcess.Run(["--scene", scene, "--mute", "--frames", "20", "--screenshot", path], window: true, _timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            return Screenshot.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_post_match_screen_shows_what_the_server_paid_the_winner()
    {
        var shot = Shoot("PostMatchPaid");
        // "You won 1 700 KES" in gold under the result, as wide as its words; the title's gold above it.
        var prize = shot.Share(500, 178, 780, 206, Gold);
        Assert.True(prize > 0.08, $"the payout line: {prize:0.000}");
        Assert.True(shot.Share(450, 55, 830, 105, Gold) > 0.1, "the title");
        // The winner's ribbon on this player's card only.
        Assert.True(shot.Share(340, 430, 440, 450, Gold) > 0.1, "the ribbon on the winner's card");
        Assert.True(shot.Share(840, 430, 940, 450, Gold) < 0.01, "no ribbon on the loser's card");
        // The opponent's phrase in its light bubble under their card, dark words on it.
        Assert.True(shot.Share(740, 480, 1040, 520, Bubble) > 0.6, "the opponent's bubble");
        static bool Ink(Raylib_cs.Color c) => c.R < 110 && c.G < 110 && c.B < 110;
        Assert.True(shot.Share(830, 490, 950, 510, Ink) > 0.03, "the phrase in the bubble");
    }

    [Fact]
    public void The_match_menu_offers_add_friend_and_leave_over_the_table()
    {
        var shot = Shoot("MatchMenuOpen");
        // The dark card in the middle of the table, its gold title, a blue Add friend and a red Leave game.
        Assert.True(shot.Share(440, 200, 840, 280, Card) > 0.5, "the menu's card");
        Assert.True(shot.Share(590, 225, 690, 255, Gold) > 0.1, "the menu's title");
        Assert.True(shot.Share(500, 295, 780, 335, Blue) > 0.5, "the add-friend button");
        Assert.True(shot.Share(500, 365, 780, 405, Red) > 0.5, "the leave button");
        // The table, shaded, around it.
        static bool ShadedFelt(Raylib_cs.Color c) => c.G > c.R + 20 && c.G > c.B + 8 && c.G < 70;
        Assert.True(shot.Share(220, 460, 380, 540, ShadedFelt) > 0.8, "the shaded felt beside the menu");
    }
}
