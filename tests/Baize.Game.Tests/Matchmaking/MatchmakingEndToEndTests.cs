/*
 * Drives several whole games in one process through login, table search, chat and match loading,
 * against a server and relay that a class fixture provides. Each test logs its guests in first,
 * then presses buttons or calls StartSearch, and steps the games with RunUntil or RunFor until the
 * network has caught up. What one game did is then checked on the other's side as well, through
 * room properties, names and ids. Singletons such as VersusScreen.Instance are read inside Get or
 * World.Run, so that each game answers with its own.
 */
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Matchmaking;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Matchmaking;

/// <summary>Two or three complete games against the real server and relay on loopback ports.</summary>
public sealed class MatchmakingEndToEndTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// xUnit builds one fixture for the class and hands it to the constructor for each test, so the
    /// tests share a server; each therefore uses guest names of its own.
    /// </summary>
    private readonly GameServerFixture _server;

    public MatchmakingEndToEndTests(GameServerFixture server) => _server = server;

    [Fact]
    public void Two_guests_at_the_same_free_table_meet_on_the_versus_screen_and_both_load_the_match()
    {
        using var anna = GameInstance.OnRelay("anna", _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben", _server, realMatchScene: true);
        GameInstance.LogInAsGuests(anna, ben);
        anna.World.Tick(1f / 60f);
        Assert.Equal("0", anna.Get(() => Ui.Find<Text>(anna.World, "CoinsText")!.Content));
        // Both connections of the session are up: the relay in its lobby, the chat subscribed and online.
        GameInstance.RunUntil(() => anna.Log.Contains("Subscribed to a new channel - set online status!")
            && ben.Log.Contains("Subscribed to a new channel - set online status!"), 5, anna, ben);
        Assert.Equal(anna.Manager.PlayerId, anna.Chat!.UserId);

        foreach (var game in new[] { anna, ben })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            // The first one in creates the room; the second must find it, not make its own.
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, anna, ben);
        }

        Assert.True(anna.Manager.RoomOwner);
        Assert.False(ben.Manager.RoomOwner);
        Assert.Equal(anna.Realtime.CurrentRoom!.Name, ben.Realtime.CurrentRoom!.Name);
        // Names and ids are compared only once both versus screens have started the game, since
        // each side learns of its opponent over the network. The checks are crosswise: Anna must
        // show Ben's name and hold Ben's id, and the reverse.
        GameInstance.RunUntil(() => anna.Get(() => VersusScreen.Instance!.StartedGame) && ben.Get(() => VersusScreen.Instance!.StartedGame), 20, anna, ben);
        var annaName = anna.Game.NameMy!;
        var benName = ben.Game.NameMy!;
        Assert.Equal(benName, anna.Get(() => VersusScreen.Instance!.OpponentNameShown));
        Assert.Equal(annaName, ben.Get(() => VersusScreen.Instance!.OpponentNameShown));
        Assert.Equal(anna.Manager.PlayerId, ben.Game.OpponentPlayerId);
        Assert.Equal(ben.Manager.PlayerId, anna.Game.OpponentPlayerId);
        // The owner's copy of the room must show it closed to further searches and carry the id of
        // the guest who joined.
        Assert.Equal(false, anna.Realtime.CurrentRoom!.CustomProperties[RoomPropertyKeys.IsAvailable]);
        Assert.Equal(ben.Manager.PlayerId, anna.Realtime.CurrentRoom!.CustomProperties[RoomPropertyKeys.JoinerPfId]);

        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 20, anna, ben);
        // The owner's table racked and sent its rack; the joiner holds all fifteen positions.
        Assert.True(ben.Game.ReceivedInitPositions);
        Assert.Equal(15, ben.Game.InitPositions?.Length);
        Assert.True(anna.Realtime.InRoom && ben.Realtime.InRoom);
        Assert.Equal(anna.Realtime.CurrentRoom!.Name, anna.Get(() => anna.World.Settings.GetString(StoredKeys.LastRoomName)));
    }

    [Fact]
    public void Different_stakes_never_share_a_room_and_the_same_stake_does()
    {
        using var anna = GameInstance.OnRelay("anna2", _server);
        using var ben = GameInstance.OnRelay("ben2", _server);
        using var cleo = GameInstance.OnRelay("cleo2", _server);
        using var dave = GameInstance.OnRelay("dave2", _server);
        GameInstance.LogInAsGuests(anna, ben, cleo, dave);
        // Same table and game, three stakes chosen directly (the test accounts hold no coins for the stake tables).
        StartSearch(anna, table: 1, fee: 100);
        StartSearch(ben, table: 1, fee: 500);
        // A fixed second, because two players failing to meet is not an event to wait for. Both
        // must own a room by then, so neither joined the other.
        GameInstance.RunFor(1, anna, ben, cleo);
        Assert.True(anna.Manager.RoomOwner && ben.Manager.RoomOwner);
        Assert.NotEqual(anna.Realtime.CurrentRoom!.Name, ben.Realtime.CurrentRoom!.Name);

        StartSearch(cleo, table: 1, fee: 100);
        GameInstance.RunUntil(() => cleo.Realtime.InRoom, 10, anna, ben, cleo);
        Assert.False(cleo.Manager.RoomOwner);
        Assert.Equal(anna.Realtime.CurrentRoom!.Name, cleo.Realtime.CurrentRoom!.Name);
        // Ben still sits alone, so the search at 100 did not land in the room at 500.
        Assert.Equal(1, ben.Realtime.CurrentRoom!.PlayerCount);

        // A fourth player with the same choice does not find the full room: the master took it off the filter.
        GameInstance.RunUntil(() => Equals(anna.Realtime.CurrentRoom!.CustomProperties[RoomPropertyKeys.IsAvailable], false), 5, anna, ben, cleo, dave);
        StartSearch(dave, table: 1, fee: 100);
        GameInstance.RunUntil(() => dave.Realtime.InRoom, 10, anna, ben, cleo, dave);
        // Owning a room with another name shows that Dave's search found nothing open at 100 and
        // created one.
        Assert.True(dave.Manager.RoomOwner);
        Assert.NotEqual(anna.Realtime.CurrentRoom!.Name, dave.Realtime.CurrentRoom!.Name);
    }

    [Fact]
    public void A_lost_chat_connection_is_opened_again_after_a_pause()
    {
        using var anna = GameInstance.OnRelay("chatty", _server);
        GameInstance.LogInAsGuests(anna);
        GameInstance.RunUntil(() => anna.Chat!.IsConnected, 5, anna);
        anna.Chat!.Disconnect();
        // The pause before reconnecting must outlast this second and a half, and the connection
        // must be back within three seconds more. A shorter pause fails the next check, a longer
        // one the wait after it.
        GameInstance.RunFor(1.5f, anna);
        Assert.False(anna.Chat.IsConnected);
        GameInstance.RunUntil(() => anna.Chat.IsConnected, 3, anna);
        Assert.True(anna.Log.Contains("Chat disconnected — reconnecting CHAT only."));
    }

    [Fact]
    public void After_an_account_switch_the_same_guest_logs_in_again_over_a_fresh_relay_connection()
    {
        using var anna = GameInstance.OnRelay("switching", _server);
        GameInstance.LogInAsGuests(anna);
        // Kept from before the switch, because the manager's PlayerId is read again after the
        // second login and must come out the same.
        var id = anna.Manager.PlayerId;
        anna.World.Tick(1f / 60f);
        Assert.True(anna.Get(() => Ui.Press(anna.World, "SwitchUserButton")));
        // A frame between the two presses lets the switch take effect, so that the login button is
        // there to be pressed.
        anna.World.Tick(1f / 60f);
        Assert.True(anna.Get(() => Ui.Press(anna.World, "FbLoginButton")));
        GameInstance.RunUntil(() => anna.Scene == "Menu", 20, anna);
        Assert.Equal(id, anna.Manager.PlayerId);
        // The relay must know the player by the same id as the server, and be back in its lobby
        // ready for a search.
        Assert.Equal(id, anna.Realtime.UserId);
        Assert.True(anna.Realtime.InLobby);
    }

    /// <summary>
    /// Starts a random search without the menu's table buttons. Table and fee are set before
    /// StartRandomGame, as they are the choice that the search matches on. It returns without
    /// waiting for a room, so callers run the games on until InRoom holds.
    /// </summary>
    private static void StartSearch(GameInstance game, int table, int fee) => game.World.Run(() =>
    {
        game.Game.TableNumber = table;
        game.Game.PayoutCoins = fee;
        LoginCoordinator.Instance!.StartRandomGame();
    });
}
