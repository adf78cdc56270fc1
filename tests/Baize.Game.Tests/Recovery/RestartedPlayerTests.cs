/*
 * Proves that a match survives the loss of one player's whole process, and that a stale stored
 * room does no harm. The main test signs in two games, lets bots play until the groups are set,
 * disposes one game during a shot, and builds a new one on the same settings and credential
 * stores. Those stores are the only state carried from the old game to the new, so the rejoin has
 * to work from them. The order matters: the stayer must have paused as master before the new game
 * starts, and both tables must be at rest before they are compared. The small helpers at the end
 * read one game's state through its Get.
 */
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Credentials;
using Baize.Engine.Platform.Settings;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.SelfPlay;
using Baize.Game.Table;
using Baize.Game.Tests.Support;
using Baize.Net.Chat;
using Baize.Net.Relay;

namespace Baize.Game.Tests.Recovery;

/// <summary>
/// Two players at a table of the real server; one game is killed mid-shot (its process gone, its sockets closed)
/// and started again on the same device, with the same stored settings and secrets.
/// </summary>
public sealed class RestartedPlayerTests : IClassFixture<FaultServerFixture>
{
    /// <summary>
    /// Handed to RunUntil only for the two stretches the bots play; the waits around the kill and
    /// the rejoin use the overload without a pace.
    /// </summary>
    private const double MatchPace = 4.0;
    private readonly FaultServerFixture _server;

    public RestartedPlayerTests(FaultServerFixture server) => _server = server;

    /// <summary>
    /// The stores come from the caller while the backend, relay client and chat client are made
    /// anew, so a second call with the same stores acts as the same device after a restart. The
    /// 3000 ms disconnect timeout fits well inside the 40 given to the wait for the stayer to see
    /// the drop.
    /// </summary>
    private GameInstance NewGame(string name, ISettingsStore settings, ICredentialStore credentials) =>
        new(name, _server.NewBackend(),
            new RelayClient(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 3000 }),
            settings, credentials, chat: new ChatClient(new ChatClientSettings { ServerUri = _server.ChatUri }), realMatchScene: true);

    /// <summary>
    /// The restarted game logs in again from its stored login, finds "LastRoomName", rejoins its seat within the
    /// time-to-live and gets the same table, turn, groups and clock from the master. <paramref name="killMaster"/>:
    /// the master (the breaker) is the one killed, so the other player serves the snapshot as the new master.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_killed_mid_shot_and_started_again_rejoins_the_same_match(bool killMaster)
    {
        // Both rows run against the one server of the class fixture, so each brings its own pair
        // of names.
        var names = killMaster ? ("anna-mkill", "ben-mkill") : ("anna-kill", "ben-kill");
        // Held here rather than inside the games, so that they outlive the game that is killed.
        var stores = new (ISettingsStore Settings, ICredentialStore Credentials)[]
        {
            (new InMemorySettingsStore(), new InMemoryCredentialStore()), (new InMemorySettingsStore(), new InMemoryCredentialStore()),
        };
        var anna = NewGame(names.Item1, stores[0].Settings, stores[0].Credentials);
        var ben = NewGame(names.Item2, stores[1].Settings, stores[1].Credentials);
        // Declared outside the try so that the finally block can dispose it; it stays null if the
        // test fails before the restart.
        GameInstance? restarted = null;
        try
        {
            GameInstance.LogInAsGuests(anna, ben);
            foreach (var game in new[] { anna, ben })
            {
                Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
                Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
                GameInstance.RunUntil(() => game.Realtime.InRoom, 10, anna, ben);
            }
            // The bots are built on the games' worlds, so both games must be in the match scene
            // first.
            GameInstance.RunUntil(() => InPlay(anna) && InPlay(ben), 40, anna, ben);
            var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 31), new SelfPlayBot(ben.World, new PoolTableGeometry(), 32) };
            // The relay is asked who is master instead of trusting the join order. With anna as
            // master and killMaster true, anna is killed and ben stays; with false it is the other
            // way round.
            var (master, other) = anna.Realtime.IsMasterClient ? (anna, ben) : (ben, anna);
            var (killed, stayer) = killMaster ? (master, other) : (other, master);
            var killedIndex = killed == anna ? 0 : 1;
            // User, seat number and room are read now, because the game they come from is disposed
            // before they are compared.
            var killedUser = killed.Realtime.UserId;
            var killedActor = killed.Realtime.LocalPlayer!.ActorNumber;
            var room = killed.Realtime.CurrentRoom!.Name;

            // Played until the groups are set and some balls are down, then killed on the next strike.
            void Play() { foreach (var bot in bots) bot.BeforeFrame(); }
            GameInstance.RunUntil(() => Grouped(anna) && Grouped(ben), 300, MatchPace, Play, anna, ben);
            // The sum over both bots lets either one make the fatal strike: if it reads 9 here,
            // the next wait ends at 10.
            var strikes = bots.Sum(b => b.Strikes);
            GameInstance.RunUntil(() => bots.Sum(b => b.Strikes) > strikes, 120, MatchPace, Play, anna, ben);
            // Killed with the balls rolling: nothing of it runs again, only its stored settings and secrets remain.
            killed.Dispose();
            // Only the stayer is run from here. The master condition matters when the master was
            // killed, since the stayer must take that role over before it can serve the snapshot;
            // in the other row it holds already.
            GameInstance.RunUntil(() => Paused(stayer, PauseCause.OpponentDropped) && stayer.Realtime.IsMasterClient, 40, stayer);
            Assert.Equal(room, stores[killedIndex].Settings.GetString("LastRoomName", ""));

            restarted = NewGame(killedIndex == 0 ? names.Item1 : names.Item2, stores[killedIndex].Settings, stores[killedIndex].Credentials);
            restarted.Start();
            // Being in the match scene is not enough: the log line shows that the master's
            // snapshot has arrived, and without it the checks below could read a table not yet
            // restored.
            GameInstance.RunUntil(() => InPlay(restarted) && restarted.Log.Lines.Any(l => l.Message == "[Reconnect] Applying received snapshot…"), 60, stayer, restarted);
            Assert.Equal(1, restarted.Get(() => RestartRejoin.Instance!.Rejoins));
            Assert.Equal(killedUser, restarted.Realtime.UserId);
            // The same actor number shows that the old seat was taken back, not a new one given.
            Assert.Equal(killedActor, restarted.Realtime.LocalPlayer!.ActorNumber);
            Assert.Equal(room, restarted.Realtime.CurrentRoom!.Name);
            // The role does not return with the player: even when the killed game was master, the
            // stayer keeps it.
            Assert.True(stayer.Realtime.IsMasterClient);
            Assert.False(restarted.Realtime.IsMasterClient);

            // Positions can only be compared at rest, and the stayer may still be finishing the
            // interrupted shot, so the wait needs both pauses lifted and both racks still.
            GameInstance.RunUntil(() => !Paused(stayer, PauseCause.OpponentDropped) && !Paused(restarted, PauseCause.LocalReconnecting)
                && AtRest(stayer) && AtRest(restarted), 40, stayer, restarted);
            GameInstance.RunFor(0.5f, stayer, restarted);
            var a = Table(stayer);
            var b = Table(restarted);
            for (var i = 0; i < a.Length; i++)
            {
                Assert.Equal(a[i].Active, b[i].Active);
                // A ball that is down on both sides has no position worth comparing, so only its
                // Active flag must agree.
                if (a[i].Active) Assert.True(System.Numerics.Vector3.Distance(a[i].Position, b[i].Position) < 1e-3f, $"ball {i}: {a[i].Position} vs {b[i].Position}");
            }
            // The turn is checked twice over: both name the same actor, and exactly one of them
            // takes that actor for itself.
            Assert.Equal(stayer.Get(() => MatchState.Current.CurrentTurnActorId), restarted.Get(() => MatchState.Current.CurrentTurnActorId));
            Assert.NotEqual(stayer.Get(() => MatchState.Current.IsMyTurn), restarted.Get(() => MatchState.Current.IsMyTurn));
            Assert.Equal(stayer.Get(() => MatchState.Current.PlayersHaveTypes), restarted.Get(() => MatchState.Current.PlayersHaveTypes));
            if (stayer.Get(() => MatchState.Current.PlayersHaveTypes))
                Assert.NotEqual(stayer.Get(() => MatchState.Current.LocalPlayerOwnsSolids), restarted.Get(() => MatchState.Current.LocalPlayerOwnsSolids));
            Assert.Equal(stayer.Get(() => MatchState.Current.Phase), restarted.Get(() => MatchState.Current.Phase));
            Assert.Equal(stayer.Get(() => MatchState.Current.Mode), restarted.Get(() => MatchState.Current.Mode));
            // The two clocks are read from separate games one after the other and the snapshot
            // took time to travel, so they may differ by up to three seconds.
            var clocks = new[] { stayer, restarted }.Select(g => g.Get(() => g.World.Scenes.FindObjectOfType<MatchHud>()!.GetRemainingTime())).ToArray();
            Assert.True(Math.Abs(clocks[0] - clocks[1]) < 3f, $"clocks {clocks[0]} vs {clocks[1]}");
            // The rail was rebuilt from the snapshot: the same balls shown, each player's group on its own side.
            Assert.True(restarted.Get(() => PottedBallsRail.Instance!.PottedBallsVisible));
            // Each game draws its own player's group on its own side, so the rails mirror each
            // other: the stayer's left must equal the other's right.
            Assert.Equal(Rail(stayer, left: true), Rail(restarted, left: false));
            Assert.Equal(Rail(stayer, left: false), Rail(restarted, left: true));
        }
        finally
        {
            // The killed game gets its second Dispose here, so GameInstance must bear a repeated
            // call. After an early failure this is the first one for both.
            anna.Dispose();
            ben.Dispose();
            restarted?.Dispose();
        }
    }

    /// <summary>A stored room the relay holds no seat in (gone, or the time-to-live passed) is forgotten and the menu follows.</summary>
    [Fact]
    public void A_stored_room_without_a_seat_is_forgotten_and_the_menu_opens()
    {
        // The room name has to be in the store before the game is built and logs in, since that is
        // when the rejoin is tried.
        var settings = new InMemorySettingsStore();
        settings.SetString("LastRoomName", "room-from-a-run-long-ago");
        using var game = NewGame("cara-stale", settings, new InMemoryCredentialStore());
        GameInstance.LogInAsGuests(game);
        // The match stops at the opening bracket, leaving the stated reason free to vary.
        Assert.Contains(game.Log.Lines, l => l.Message.StartsWith("[Reconnect] The last run's room cannot be rejoined (", StringComparison.Ordinal));
        Assert.Equal("", settings.GetString("LastRoomName", ""));
        Assert.False(game.Realtime.InRoom);
        Assert.Equal(0, game.Get(() => RestartRejoin.Instance!.Rejoins));
    }

    /// <summary>
    /// The scene name is tested first, so the match state is not read in another scene.
    /// </summary>
    private static bool InPlay(GameInstance g) => g.Scene == "GameScene" && g.Get(() => MatchState.Current.InMatch);

    /// <summary>
    /// With no pause controller the comparison gives null == true, which is false, so such a game
    /// counts as not paused.
    /// </summary>
    private static bool Paused(GameInstance g, PauseCause cause) =>
        g.Get(() => MatchPauseController.Instance?.ActiveCauses.Contains(cause) == true);

    private static bool Grouped(GameInstance g) => g.Get(() => MatchState.Current.PlayersHaveTypes);

    /// <summary>Ball numbers whose pictures the rail shows on one side, in order.</summary>
    private static string Rail(GameInstance g, bool left) => g.Get(() =>
    {
        // Ball n sits at index n - 1. A picture without a SpriteView still counts as shown,
        // because null is not false, and one exactly on the centre line counts as right. With
        // nothing shown the result is an empty string.
        var rail = PottedBallsRail.Instance!;
        var centre = g.World.Scenes.Find(PottedBallsRail.RailObjectName)!.Transform.Position.X;
        var shown = Enumerable.Range(1, 15).Where(n => rail.Balls[n - 1] is { IsDestroyed: false, ActiveInHierarchy: true } p
            && p.GetComponent<Baize.Game.Platform.SpriteView>()?.Visible != false && (p.Transform.Position.X < centre) == left);
        return string.Join(" ", shown.Order());
    });

    /// <summary>
    /// A game without a rack counts as not at rest, so a wait on this goes on until the rack
    /// exists.
    /// </summary>
    private static bool AtRest(GameInstance g) => g.Get(() => g.World.Scenes.FindObjectOfType<BallRack>() is { } rack && rack.AreAllBallsStopped());

    private static (bool Active, System.Numerics.Vector3 Position)[] Table(GameInstance g) => g.Get(() =>
    {
        // A ball is active when it exists, is shown in the hierarchy and its watcher does not
        // report it down; a missing watcher does not make it inactive. A null ball gives false and
        // the default position, which keeps the indexes of both tables aligned.
        var rack = g.World.Scenes.FindObjectOfType<BallRack>()!;
        return rack.Balls.Select((ball, i) => (
            ball is { IsDestroyed: false } && ball.ActiveInHierarchy && rack.BallWatchers[i] is not { BallActive: false },
            ball?.Transform.Position ?? default)).ToArray();
    });
}
