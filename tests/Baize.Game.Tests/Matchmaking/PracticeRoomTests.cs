/*
 * Tests starting practice from the table list and what becomes of the one-seat room behind it. The
 * long scenario drives two game instances through their menus against the shared game server, from
 * practice to backing out to a real online match. The other tests work one level lower, with a
 * MatchPeer on a loopback relay and a PracticeRoomController built by hand. There nothing moves
 * until the test ticks the world, so connecting, starting the practice and reading the result are
 * separated by fixed numbers of frames.
 */
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.MatchUi;
using Baize.Game.SelfPlay;
using Baize.Game.Tests.Net;
using Baize.Game.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Game.Tests.Matchmaking;

/// <summary>Practice from the table list, in a one-seat room of the relay.</summary>
public sealed class PracticeRoomTests : IClassFixture<FastGameServerFixture>
{
    private readonly GameServerFixture _server;

    public PracticeRoomTests(FastGameServerFixture server) => _server = server;

    private static bool Practice(GameInstance g) => g.Get(() => GameManager.Instance.OfflineMode);

    [Theory]
    [InlineData("Practice8BallButton", "Practice_EightBall_")]
    [InlineData("Practice9BallButton", "Practice_NineBall_")]
    public void A_practice_in_a_solo_room_plays_and_backing_out_leaves_the_next_online_match_a_real_one(string button, string prefix)
    {
        // Both cases share one server through the class fixture, so the prefix goes into the names
        // to keep the players of the two cases apart.
        using var pia = GameInstance.OnRelay("pia-" + prefix, _server, realMatchScene: true);
        using var ole = GameInstance.OnRelay("ole-" + prefix, _server, realMatchScene: true);
        pia.World.Run(() => PracticeLeaveDialog.Register(pia.World));
        GameInstance.LogInAsGuests(pia, ole);
        GameInstance.RunUntil(() => pia.Realtime.IsConnectedAndReady, 10, pia, ole);

        Assert.True(pia.Get(() => Ui.Press(pia.World, "PlayOnlineButton")));
        Assert.True(pia.Get(() => Ui.Press(pia.World, button)));
        // Asked for, not made yet: no practice flag until the room exists.
        Assert.False(Practice(pia));
        GameInstance.RunUntil(() => pia.Scene == "GameScene", 10, pia, ole);
        var room = pia.Realtime.CurrentRoom!;
        Assert.StartsWith(prefix, room.Name, StringComparison.Ordinal);
        // Five digits mean that the first name was accepted, since a retry draws six.
        Assert.Matches("_[0-9]{5}$", room.Name);
        Assert.Equal(1, room.MaxPlayers);
        Assert.True(Practice(pia));

        // The bot plays both seats on this machine.
        var bot = new SelfPlayBot(pia.World, new PoolTableGeometry(), 21);
        // Only pia is driven while the bot plays; ole takes no frames until the next step that
        // lists him.
        GameInstance.RunUntil(() => bot.Strikes >= 3, 600, 30.0, bot.BeforeFrame, pia);

        // Back out through the practice dialog: the flag goes and so does the solo room.
        Assert.True(pia.Get(() => Ui.Press(pia.World, PracticeLeaveDialog.MenuButtonName)));
        // The dialog needs some frames to open before its leave button can be pressed.
        GameInstance.RunFor(0.1f, pia);
        Assert.True(pia.Get(() => Ui.Press(pia.World, "PracticeLeaveButton")));
        // All three conditions matter: the scene can change before the room is left, and the next
        // search needs a client that is ready again.
        GameInstance.RunUntil(() => pia.Scene == "Menu" && !pia.Realtime.InRoom && pia.Realtime.IsConnectedAndReady, 10, pia, ole);
        Assert.False(Practice(pia));

        // The next online match is a match between two players, not practice.
        foreach (var game in new[] { pia, ole })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            // Waiting inside the loop makes pia's room exist before ole starts looking, so that he
            // joins hers and both end up under one room name.
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, pia, ole);
        }
        GameInstance.RunUntil(() => pia.Scene == "GameScene" && ole.Scene == "GameScene", 30, pia, ole);
        Assert.Equal(pia.Realtime.CurrentRoom!.Name, ole.Realtime.CurrentRoom!.Name);
        Assert.Equal(2, pia.Realtime.CurrentRoom!.MaxPlayers);
        Assert.False(Practice(pia));
        Assert.False(Practice(ole));
    }

    /// <summary>Names taken by other rooms are refused; the controller tries fresh ones, at most three times in all.</summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 3)]
    public void Room_creation_retries_are_bounded(int taken, bool created, int attempts)
    {
        var relay = new LoopbackRelay(new FakeTimeProvider());
        var me = new MatchPeer("pia", relay);
        me.Client.Connect(new RealtimeAuth("pia", "t"));
        // The names the controller's random will draw: five digits first, then six.
        var draw = new Random(3);
        // The controller below gets its own Random with the same seed 3, so these calls must keep
        // its order and ranges, or the names taken beforehand are not the ones it tries. Next
        // leaves out its upper bound, so the first number lies in 10000 to 99998.
        var names = new[]
        {
            PracticeRoomController.RoomName(GameMode.EightBall, draw.Next(10000, 99999)),
            PracticeRoomController.RoomName(GameMode.EightBall, draw.Next(100000, 999999)),
            PracticeRoomController.RoomName(GameMode.EightBall, draw.Next(100000, 999999)),
        };
        // With taken = 2 the first two names are refused and the third attempt succeeds; with
        // taken = 3 every allowed attempt fails and the player stays outside a room.
        for (var i = 0; i < taken; i++)
        {
            var other = relay.CreateClient();
            other.Connect(new RealtimeAuth("other" + i, "t"));
            Assert.True(other.CreateRoom(names[i], RoomOptionsFactory.Practice()));
            other.Service();
        }
        for (var i = 0; i < 3; i++) me.World.Tick(1f / 60f);
        Assert.True(me.Client.IsConnectedAndReady);
        var loads = 0;
        var practice = me.Run(() =>
        {
            // The scene is registered before the practice begins, so that a load is counted
            // however early it comes.
            me.World.Scenes.Register(Baize.Game.Table.GameSceneBuilder.SceneName, _ => loads++);
            var c = (PracticeRoomController)new SceneObject("Practice").AddComponent(new PracticeRoomController(new Random(3)));
            c.BeginPracticeGame(GameMode.EightBall);
            return c;
        });
        // Twenty frames leave room for three refusals, each of which has to come back before the
        // next name is tried.
        for (var i = 0; i < 20; i++) me.World.Tick(1f / 60f);

        Assert.False(practice.WaitingToCreate);
        Assert.Equal(attempts, practice.CreateAttempts);
        Assert.Equal(created, me.Client.InRoom);
        Assert.Equal(created, me.Run(() => GameManager.Instance.OfflineMode));
        Assert.Equal(created ? 1 : 0, loads);
        if (created) Assert.Equal(names[attempts - 1], me.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_made_after_the_panel_went_away_loads_nothing_and_is_left()
    {
        var relay = new LoopbackRelay(new FakeTimeProvider());
        var me = new MatchPeer("pia", relay);
        me.Client.Connect(new RealtimeAuth("pia", "t"));
        for (var i = 0; i < 3; i++) me.World.Tick(1f / 60f);
        var loads = 0;
        var practice = me.Run(() =>
        {
            me.World.Scenes.Register(Baize.Game.Table.GameSceneBuilder.SceneName, _ => loads++);
            var c = (PracticeRoomController)new SceneObject("Practice").AddComponent(new PracticeRoomController(new Random(3)));
            c.BeginPracticeGame(GameMode.NineBall);
            // The request is already out but its answer only arrives with the ticks below, so the
            // room is made while the panel is inactive.
            c.SceneObject.SetActive(false);
            return c;
        });
        for (var i = 0; i < 20; i++) me.World.Tick(1f / 60f);

        // One attempt shows that the creation was really asked for; without it the checks below
        // would also pass if nothing had happened.
        Assert.Equal(1, practice.CreateAttempts);
        Assert.False(practice.WaitingToCreate);
        Assert.Equal(0, loads);
        Assert.False(me.Client.InRoom);
        Assert.False(me.Run(() => GameManager.Instance.OfflineMode));
    }
}
