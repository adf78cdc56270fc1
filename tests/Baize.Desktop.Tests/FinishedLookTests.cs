using Baize.Desktop.Scenes;

namespace Baize.Desktop.Tests;

/// <summary>
/// The real program under a virtual display: long names stay in their places, the versus screen draws
/// players and only the coin boxes it has amounts for, and a table of the catalogue has its own cloth.
/// </summary>
public class FinishedLookTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static Screenshot Shoot(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-look-{Guid.NewGuid():N}.png");
        try
        {
            var run = DesktopProcess.Run([.. args, "--mute", "--screenshot", path], window: true, Timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            return shot;
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private static bool IsGold(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B < 90;

    [Fact]
    public void Long_names_are_cut_under_the_panels_and_on_the_match_over_banner()
    {
        var shot = Shoot("--practice", "8ball", "--frames", "15", "--match-over",
            "--names", $"{VersusStandIn.MyStandInName}|{VersusStandIn.OpponentStandInName}");

        // Both names are there, in white, and neither reaches the message bubble between them.
        Assert.True(shot.Share(100, 25, 300, 55, Screenshot.IsIvory) > 0.04, "left player's name");
        Assert.True(shot.Share(980, 25, 1180, 55, Screenshot.IsIvory) > 0.04, "right player's name");
        Assert.True(shot.Share(305, 25, 352, 55, Screenshot.IsIvory) < 0.005, "the left name runs toward the bubble");
        Assert.True(shot.Share(928, 25, 975, 55, Screenshot.IsIvory) < 0.005, "the right name runs toward the bubble");

        // The banner's gold title is across the middle and ends short of the screen's edges.
        Assert.True(shot.Share(200, 315, 1080, 370, IsGold) > 0.1, "the banner's title");
        Assert.True(shot.Share(0, 300, 40, 385, IsGold) < 0.01, "the title runs off the left edge");
        Assert.True(shot.Share(1240, 300, 1280, 385, IsGold) < 0.01, "the title runs off the right edge");
    }

    [Fact]
    public void The_versus_screen_shows_players_as_silhouettes_and_no_empty_coin_box()
    {
        var shot = Shoot("--scene", VersusStandIn.SearchingName, "--frames", "20");

        // This player's frame: a lighter head on a darker card.
        static int Light(Raylib_cs.Color c) => c.R + c.G + c.B;
        Assert.True(Light(shot[300, 268]) > Light(shot[215, 215]) + 60, "a head on the player's card");
        Assert.True(shot.Share(145, 405, 455, 435, Screenshot.IsIvory) > 0.03, "this player's name under the card");
        Assert.True(shot.Share(0, 405, 140, 435, Screenshot.IsIvory) < 0.005, "the long name runs past its card");

        // While searching no stake is known: no coin boxes.
        Assert.True(shot.Share(190, 465, 410, 535, Screenshot.IsWood) < 0.02, "an empty coin box under this player");
        Assert.True(shot.Share(870, 465, 1090, 535, Screenshot.IsWood) < 0.02, "an empty coin box under the opponent");

        // Once the opponent is found, both boxes come with the stake.
        var found = Shoot("--scene", VersusStandIn.FoundName, "--frames", "150");
        Assert.True(found.Share(190, 465, 410, 535, Screenshot.IsWood) > 0.4, "this player's stake");
        Assert.True(found.Share(870, 465, 1090, 535, Screenshot.IsWood) > 0.4, "the opponent's stake");
        Assert.True(found.Share(820, 405, 1140, 435, Screenshot.IsIvory) > 0.03, "the opponent's name");
    }

    [Fact]
    public void A_table_of_the_catalogue_has_its_own_cloth()
    {
        // Table 1 is blue; the match screen's felt checks elsewhere are on the green first table.
        var shot = Shoot("--practice", "8ball", "--table", "1", "--frames", "5");
        static bool IsBlueCloth(Raylib_cs.Color c) => c.B > c.G + 40 && c.B > c.R + 60;
        Assert.True(shot.Share(520, 180, 640, 280, IsBlueCloth) > 0.95, "blue cloth on table 1");
        Assert.True(shot.Share(520, 180, 640, 280, Screenshot.IsFelt) < 0.01, "the first table's green");
    }
}
