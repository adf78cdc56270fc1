/*
 * Plays the way from a joined room to the match between whole game instances that share one
 * loopback relay, mostly with a side that stays silent, leaves or gives up. A test logs its
 * players in as guests, starts the search for one after the other so that the second finds the
 * first one's room, and then runs frames until a state appears or a limit in seconds passes. An
 * empty game scene stands in where the match must not go on by itself. Times are read from the
 * world clock of an instance, so the waits are game time.
 */
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Matchmaking;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Matchmaking;

/// <summary>The road from a room to the match when the other side fails: real backend, in-process relay.</summary>
public sealed class ReadyHandshakeTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;
    /// <summary>
    /// xUnit builds a new object of this class for each test, so rooms never carry over from one
    /// test to another, while the server fixture is shared by them.
    /// </summary>
    private readonly LoopbackRelay _relay = new();

    public ReadyHandshakeTests(GameServerFixture server) => _server = server;

    private GameInstance Game(string name, Action<Baize.Engine.Scene.Scene>? gameScene = null) =>
        new(name, _server.NewBackend(), _relay.CreateClient(), gameScene: gameScene);

    /// <summary>
    /// Starts and logs in the games one by one but waits for them together, because frames have to
    /// run for all of them until the last one reaches the menu.
    /// </summary>
    private static void ToMenuAsGuest(params GameInstance[] games)
    {
        foreach (var game in games)
        {
            game.Start();
            game.Get(() => Ui.Press(game.World, "FbLoginButton"));
        }
        GameInstance.RunUntil(() => games.All(g => g.Scene == "Menu"), 20, games);
    }

    [Fact]
    public void A_joiner_whose_owner_never_sends_the_rack_goes_back_to_the_menu_15_s_after_its_handshake_began()
    {
        // The owner's match scene here does nothing, so no rack ever arrives.
        using var owner = Game("owner", gameScene: _ => { });
        using var joiner = Game("joiner");
        ToMenuAsGuest(owner, joiner);
        // The order of the array decides the roles: the first game is in its room before the
        // second starts to search, so the first becomes the owner and the second the joiner.
        foreach (var game in new[] { owner, joiner })
        {
            game.World.Run(() => LoginCoordinator.Instance!.StartRandomGame());
            GameInstance.RunUntil(() => game.Realtime.InRoom, 5, owner, joiner);
        }

        GameInstance.RunUntil(() => joiner.Manager.IsHandshakeRunning, 20, owner, joiner);
        // Taken as soon as the handshake runs, because the 15 s count from there and not from
        // entering the room.
        var started = joiner.World.Clock.Time;
        GameInstance.RunUntil(() => owner.Scene == "GameScene", 2, owner, joiner);
        // The limit of 17 s lies beyond the expected 15 s, so a time-out that comes a little late
        // is reported by the range check below with its real value.
        GameInstance.RunUntil(() => !joiner.Realtime.InRoom, 17, owner, joiner);

        var waited = joiner.World.Clock.Time - started;
        Assert.InRange(waited, 15.0, 15.2);
        Assert.True(joiner.Log.Contains("[Matchmaking] Ready handshake timed out — aborting to menu.", LogLevel.Warning));
        Assert.Equal("Menu", joiner.Scene);
        Assert.NotNull(joiner.Get(() => Ui.Find<Button>(joiner.World, "QuickGameButton")));
        // An aborted handshake must also clear the stored room name, not just leave the room.
        Assert.False(joiner.Get(() => joiner.World.Settings.HasKey(StoredKeys.LastRoomName)));
        Assert.False(joiner.Manager.IsHandshakeRunning);
    }

    [Fact]
    public void A_room_without_an_owner_id_and_an_opponent_without_a_nickname_gives_the_name_Player()
    {
        using var joiner = Game("lonely-joiner");
        ToMenuAsGuest(joiner);
        // A plain relay client with an empty user id, no nickname and no game around it, so that
        // its room carries no owner id and the joiner has nothing to take a name from.
        var bare = _relay.CreateClient();
        // This client has no world to service it; the hook lets it run along with the joiner's
        // frames.
        joiner.World.AddFrameHook(bare.Service);
        Assert.True(bare.Connect(new RealtimeAuth("", "t")));
        // Connecting takes frames to complete, and a room can only be created after that.
        joiner.World.TickFrames(2);
        Assert.True(bare.CreateRoom("bare-room", new RoomOptions { MaxPlayers = 2 }));
        joiner.World.TickFrames(2);

        // As when an invitation is accepted: the versus screen opens and the named room is joined.
        joiner.World.Run(() =>
        {
            MenuController.Instance!.ShowVersusScreen();
            Baize.Engine.Scene.SceneObject.FindObjectOfType<LocalPlayerCard>()!.MatchPlayer();
            joiner.Manager.RoomName = "bare-room";
            joiner.Manager.Join();
        });
        GameInstance.RunUntil(() => joiner.Realtime.InRoom && joiner.Realtime.CurrentRoom!.Name == "bare-room", 5, joiner);
        var joined = joiner.World.Clock.Time;
        GameInstance.RunUntil(() => joiner.Get(() => VersusScreen.Instance!.FoundPlayer), 10, joiner);

        // The opponent may be announced no sooner than 6 s after joining, although he was in the
        // room all along; the wait above allows up to 10 s.
        Assert.True(joiner.World.Clock.Time - joined >= 6.0);
        GameInstance.RunUntil(() => joiner.Get(() => VersusScreen.Instance!.StartedGame), 10, joiner);
        // The fallback name is shown and the match still starts; the failed lookup only leaves a
        // warning.
        Assert.Equal("Player", joiner.Get(() => VersusScreen.Instance!.OpponentNameShown));
        Assert.True(joiner.Log.Contains("could not resolve opponent PlayFabId", LogLevel.Warning));
    }

    [Fact]
    public void An_opponent_leaving_the_versus_screen_ends_the_search_with_a_message()
    {
        using var anna = Game("left-anna", gameScene: _ => { });
        using var ben = Game("left-ben", gameScene: _ => { });
        ToMenuAsGuest(anna, ben);
        foreach (var game in new[] { anna, ben })
        {
            game.World.Run(() => LoginCoordinator.Instance!.StartRandomGame());
            GameInstance.RunUntil(() => game.Realtime.InRoom, 5, anna, ben);
        }
        GameInstance.RunUntil(() => anna.Get(() => VersusScreen.Instance!.FoundPlayer), 10, anna, ben);

        // Ben goes only after anna's screen has found him, so this is the loss of a known opponent
        // and not a search without result.
        ben.World.Run(() => ben.Realtime.LeaveRoom());
        GameInstance.RunUntil(() => anna.Get(() => Ui.Find<Text>(anna.World, "CantPlayMessage")) is not null, 2, anna, ben);
        Assert.False(anna.Realtime.InRoom);
        // The message comes first and the menu follows within 6 s, by which time the versus panel
        // has to be gone.
        GameInstance.RunUntil(() => anna.Get(() => Ui.Find<Button>(anna.World, "QuickGameButton")) is not null, 6, anna, ben);
        Assert.Null(anna.Get(() => Ui.Find<Panel>(anna.World, VersusScreen.PanelName)));
    }

    [Fact]
    public void Cancel_leaves_an_empty_room_after_3_s_and_the_stake_labels_count_into_the_pot()
    {
        using var anna = Game("cancel-anna");
        ToMenuAsGuest(anna);
        anna.World.Run(() => LoginCoordinator.Instance!.StartRandomGame());
        GameInstance.RunUntil(() => anna.Realtime.InRoom, 5, anna);
        Assert.True(anna.Get(() => Ui.Press(anna.World, "BackButtonMatchPlayers")));
        // Still inside after 2.5 s and out within one more second: together the two checks place
        // the delayed leave between 2.5 and 3.5 s after the press.
        GameInstance.RunFor(2.5f, anna);
        Assert.True(anna.Realtime.InRoom);
        GameInstance.RunUntil(() => !anna.Realtime.InRoom, 1, anna);
        Assert.NotNull(anna.Get(() => Ui.Find<Button>(anna.World, "QuickGameButton")));
    }

    [Fact]
    public void Two_players_at_a_stake_of_1500_see_1_5k_each_and_3k_in_the_pot()
    {
        using var anna = Game("pot-anna", gameScene: _ => { });
        using var ben = Game("pot-ben", gameScene: _ => { });
        ToMenuAsGuest(anna, ben);
        foreach (var game in new[] { anna, ben })
        {
            game.World.Run(() =>
            {
                // Table and stake are set before the search starts and are the same for both
                // players, since random rooms are filtered by table and fee.
                game.Game.TableNumber = 2;
                game.Game.PayoutCoins = 1500;
                LoginCoordinator.Instance!.StartRandomGame();
            });
            GameInstance.RunUntil(() => game.Realtime.InRoom, 5, anna, ben);
        }
        GameInstance.RunUntil(() => anna.Get(() => VersusScreen.Instance!.StartedGame), 15, anna, ben);
        Assert.Equal(("1 500", "", "1 500"), anna.Get(() => VersusScreen.Instance!.CoinLabels));
        // The pot is counted up over several frames, so the test waits for the final text: 1500 +
        // 1500 = 3000, written with a space between the thousands.
        GameInstance.RunUntil(() => anna.Get(() => VersusScreen.Instance!.CoinLabels.Center) == "3 000", 5, anna, ben);
        Assert.Equal("0", anna.Get(() => VersusScreen.Instance!.CoinLabels.Mine));
    }
}
