/*
 * Runs the end of a practice match through the registered scenes, from the shot controller's
 * HandleMatchOver to the menu. The scene is loaded and given a second to settle, the result is
 * reported, and the banner is read half a second later while GameScene is still active. Further
 * frames then outlast the banner and the menu must have replaced the scene.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Game.Tests.MatchUi;

/// <summary>The end-of-match banner in a practice match, on the real match scene.</summary>
public sealed class MatchEndBannerTests
{
    [Theory]
    [InlineData(true, "Player 1 wins!")]
    [InlineData(false, "Player 2 wins!")]
    public void The_banner_shows_the_result_then_a_practice_match_goes_back_to_the_menu(bool won, string banner)
    {
        var log = new MemoryLogSink();
        var world = new World("banner") { LogSink = log };
        // An empty scene is enough here: the return to the menu needs a registered name to load.
        world.Scenes.Register("Menu", _ => { });
        GameSceneBuilder.Register(world, new TableSceneBuilder { RackSeed = 3 });
        ShotSceneBuilder.Register(world);
        MatchScreenBuilder.Register(world);
        world.Run(() =>
        {
            GameManager.Instance.OfflineMode = true;
            GameManager.Instance.RoomOwner = true;
            world.Scenes.Load(GameSceneBuilder.SceneName);
        });
        world.TickFrames(60, 1f / 60f);

        world.Run(() => ((CueController)GameManager.Instance.CueController!).HandleMatchOver(won));
        world.TickFrames(30, 1f / 60f);
        // Player 1 took the last shot: the banner names whoever that shot made the winner.
        Assert.Equal(banner, world.Run(() => world.Scenes.FindObjectOfType<MatchEndBanner>()!.Title));
        Assert.Equal("GameScene", world.Scenes.ActiveScene.Name);

        // The 30 frames already run come on top of the banner's full time, so the change of scene
        // has half a second to spare.
        world.TickFrames((int)(MatchScreenBuilder.BannerSeconds * 60), 1f / 60f);
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
        Assert.True(log.Contains("Timeout 7"));
        // Leaving the match must clear both flags, or the next match would start as a practice
        // match with this player as room owner.
        Assert.False(world.Run(() => GameManager.Instance.RoomOwner || GameManager.Instance.OfflineMode));
    }
}
