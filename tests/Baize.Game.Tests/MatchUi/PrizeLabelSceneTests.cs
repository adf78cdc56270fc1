/*
 * Runs the real match scene in a world of its own and reads the prize text back, so the path from
 * GameManager's stake and practice flag to the label on screen is checked, not only the
 * formatting.
 */
using Baize.Engine.Core;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Game.Tests.MatchUi;

/// <summary>The prize at the top of the real match scene, as the shot controller writes it at its start.</summary>
public sealed class PrizeLabelSceneTests
{
    [Theory]
    [InlineData(true, 0, "No Rules")]
    [InlineData(false, 1500, "3 000")]
    [InlineData(false, 1_000_000, "2 000 000")]
    public void The_match_screen_shows_the_table_prize(bool practice, int stakePerPlayer, string shown)
    {
        var world = new World("prize");
        GameSceneBuilder.Register(world, new TableSceneBuilder { RackSeed = 3 });
        ShotSceneBuilder.Register(world);
        MatchScreenBuilder.Register(world);
        world.Run(() =>
        {
            // These go in before the load because the label is written as the scene starts. A
            // stake of 1500 shows as 3 000, the stake doubled with a space between thousands;
            // practice ignores the stake.
            GameManager.Instance.OfflineMode = practice;
            GameManager.Instance.RoomOwner = true;
            GameManager.Instance.PayoutCoins = stakePerPlayer;
            world.Scenes.Load(GameSceneBuilder.SceneName);
        });
        world.TickFrames(3, 1f / 60f);

        Assert.Equal(shown, world.Run(() => Ui.Find<Text>(world, "PrizeText")!.Content));
    }
}
