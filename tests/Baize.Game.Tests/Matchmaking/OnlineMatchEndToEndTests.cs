using Baize.Engine.Physics.Table;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Economy;
using Baize.Game.MatchUi;
using Baize.Game.SelfPlay;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Matchmaking;

/// <summary>
/// Two new players, from the login panel to the menu again: they meet at a free table through the real
/// server and relay, play the whole match with the controls a person uses, see the result and leave.
/// </summary>
public sealed class OnlineMatchEndToEndTests : IClassFixture<FastGameServerFixture>
{
    private readonly GameServerFixture _server;

    public OnlineMatchEndToEndTests(FastGameServerFixture server) => _server = server;

    /// <summary>Game time may run this much faster than the wall clock while the bots play.</summary>
    private const double MatchPace = 30.0;

    [Fact]
    public void Two_guests_play_a_match_at_a_free_table_to_its_end_and_go_back_to_the_menu()
    {
        using var anna = GameInstance.OnRelay("anna-full", _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben-full", _server, realMatchScene: true);
        GameInstance.LogInAsGuests(anna, ben);
        foreach (var game in new[] { anna, ben })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, anna, ben);
        }
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);

        var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 11), new SelfPlayBot(ben.World, new PoolTableGeometry(), 12) };
        bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
        GameInstance.RunUntil(() => Over(anna) && Over(ben), 3600, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, anna, ben);
        Assert.True(bots[0].Strikes + bots[1].Strikes > 0);

        // One winner, agreed by both, and each sees its own banner.
        var annaWon = anna.Get(() => MatchState.Current.LocalPlayerWon);
        Assert.NotEqual(annaWon, ben.Get(() => MatchState.Current.LocalPlayerWon));
        GameInstance.RunFor(0.5f, anna, ben);
        static string Banner(GameInstance g) => g.Get(() => g.World.Scenes.FindObjectOfType<MatchEndBanner>()!.Title);
        Assert.Equal(annaWon ? "You won!" : "You lost", Banner(anna));
        Assert.Equal(annaWon ? "You lost" : "You won!", Banner(ben));

        // The banner gives way to the post-match screen; the room is still shared there.
        GameInstance.RunUntil(() => anna.Scene == "WinnerScene" && ben.Scene == "WinnerScene", 10, anna, ben);
        GameInstance.RunFor(0.2f, anna, ben);
        Assert.Equal(annaWon ? "You won the match!" : "You lost this one", anna.Get(() => Ui.Find<Text>(anna.World, "ResultText")!.Content));
        Assert.Equal(ben.Game.NameMy, anna.Get(() => Ui.Find<Text>(anna.World, "OpponentPlayerName")!.Content));
        Assert.True(anna.Realtime.InRoom && ben.Realtime.InRoom);

        // Ben asks to be friends from here; it is Anna's open request, by the id the relay vouched for.
        Assert.True(ben.Get(() => Ui.Press(ben.World, "PostMatchAddFriendButton")));
        var annaId = anna.Get(() => anna.Manager.PlayerId);
        GameInstance.RunUntil(() => ben.Get(() => ben.Manager.Social.Friends.Any(f => f.Id == annaId))
            && anna.Get(() => anna.Manager.Social.Requests.Any(r => r.Id == ben.Manager.PlayerId)), 10, anna, ben);
        Assert.False(ben.Get(() => Ui.Find<Button>(ben.World, "PostMatchAddFriendButton") is { SceneObject.ActiveInHierarchy: true }));

        // The first to leave tells the other, who cannot ask for another game any more.
        Assert.True(anna.Get(() => Ui.Press(anna.World, "MenuButton")));
        GameInstance.RunUntil(() => anna.Scene == "Menu"
            && ben.Get(() => ben.World.Scenes.FindObjectOfType<PostMatchController>() is { OppoMessageBubble.ActiveSelf: true } screen
                ? screen.OppoMessageText!.Content : null) == "Can't play right now", 10, anna, ben);
        Assert.False(anna.Realtime.InRoom);
        Assert.True(ben.Get(() => Ui.Press(ben.World, "MenuButton")));
        GameInstance.RunUntil(() => ben.Scene == "Menu" && !ben.Realtime.InRoom, 10, anna, ben);
        Assert.False(anna.Get(() => GameManager.Instance.RoomOwner));
    }
}
