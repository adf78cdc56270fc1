using Baize.Engine.Physics.Table;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.SelfPlay;
using Baize.Game.Table;
using Baize.Game.Tests.Support;
using Baize.Net.Chat;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Recovery;

/// <summary>
/// Two players at a table of the real server; one of them loses the network (every datagram both ways is
/// dropped) and the relay keeps the seat for the room's player time-to-live.
/// </summary>
public sealed class DroppedPlayerTests : IClassFixture<FaultServerFixture>
{
    private const double MatchPace = 4.0;
    private readonly FaultServerFixture _server;

    public DroppedPlayerTests(FaultServerFixture server) => _server = server;

    private GameInstance NewGame(string name) =>
        new(name, _server.NewBackend(),
            new RelayClient(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 3000, SimulateOutages = true }),
            chat: new ChatClient(new ChatClientSettings { ServerUri = _server.ChatUri }), realMatchScene: true);

    private static void SeatBoth(GameInstance a, GameInstance b)
    {
        GameInstance.LogInAsGuests(a, b);
        foreach (var game in new[] { a, b })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, a, b);
        }
        GameInstance.RunUntil(() => InPlay(a) && InPlay(b), 40, a, b);
    }

    private static bool InPlay(GameInstance g) => g.Scene == "GameScene" && g.Get(() => MatchState.Current.InMatch);

    private static bool Paused(GameInstance g, PauseCause cause) =>
        g.Get(() => MatchPauseController.Instance?.ActiveCauses.Contains(cause) == true);

    private static RelayClient Relay(GameInstance g) => (RelayClient)g.Realtime;

    /// <summary>
    /// The master's network dies for good: the other player becomes master, pauses for the grace window
    /// (the time-to-live plus 2 s) and then wins by abandonment, which the relay records as the match's result.
    /// </summary>
    [Fact]
    public void A_master_who_stays_away_past_the_grace_window_loses_to_the_player_who_stayed()
    {
        using var anna = NewGame("anna-away");
        using var ben = NewGame("ben-away");
        SeatBoth(anna, ben);
        var (master, stayer) = anna.Realtime.IsMasterClient ? (anna, ben) : (ben, anna);
        var stayerUser = stayer.Realtime.UserId;

        Relay(master).SimulateOutage(true);
        GameInstance.RunUntil(() => stayer.Realtime.IsMasterClient && Paused(stayer, PauseCause.OpponentDropped), 40, stayer);
        Assert.Contains("disconnected. Waiting…", stayer.Get(() => ReconnectManager.Instance!.Status), StringComparison.Ordinal);
        Assert.True(stayer.Get(() => MatchState.Current.InMatch), "the match waits, it is not over yet");

        GameInstance.RunUntil(() => stayer.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished), 60, stayer);
        Assert.True(stayer.Get(() => MatchState.Current.LocalPlayerWon));
        Assert.False(stayer.Get(() => MatchPauseController.Instance?.IsPaused ?? false));
        Assert.Contains(stayer.Log.Lines, l => l.Message == "[Reconnect] Grace window elapsed — opponent abandoned.");

        var ledger = _server.Host.Services.GetRequiredService<RelayServer>().Ledger;
        var room = stayer.Realtime.CurrentRoom!.Name;
        Assert.True(ledger.TryGetLatest(room, out var outcome));
        Assert.Equal(stayerUser, outcome.WinnerUserId);
        Assert.Equal(stayerUser, outcome.MasterUserId);
    }

    /// <summary>
    /// The watcher loses the network just after the shooter strikes, while the balls roll; when it comes back
    /// it rejoins its seat within the time-to-live, asks the master for the match and gets the same table,
    /// turn, groups and clock. <paramref name="dropMaster"/>: the master is the one who drops, so the other
    /// takes the role over and serves the snapshot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_dropped_mid_shot_rejoins_and_gets_the_same_match(bool dropMaster)
    {
        using var anna = NewGame(dropMaster ? "anna-mdrop" : "anna-drop");
        using var ben = NewGame(dropMaster ? "ben-mdrop" : "ben-drop");
        SeatBoth(anna, ben);
        var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 21), new SelfPlayBot(ben.World, new PoolTableGeometry(), 22) };
        var (master, other) = anna.Realtime.IsMasterClient ? (anna, ben) : (ben, anna);
        var (dropped, stayer) = dropMaster ? (master, other) : (other, master);

        // Play until the first strike, then pull the cable on one side mid-shot.
        var strikes = 0;
        GameInstance.RunUntil(() => bots.Sum(b => b.Strikes) > strikes, 120, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, anna, ben);
        Relay(dropped).SimulateOutage(true);
        GameInstance.RunUntil(() => Paused(dropped, PauseCause.LocalReconnecting) && Paused(stayer, PauseCause.OpponentDropped), 40, anna, ben);
        // The one who stayed holds the master role, whether it had it or it passed on.
        Assert.True(stayer.Realtime.IsMasterClient);

        Relay(dropped).SimulateOutage(false);
        GameInstance.RunUntil(() => dropped.Log.Lines.Any(l => l.Message == "[Reconnect] Applying received snapshot…"), 60, anna, ben);
        Assert.True(stayer.Realtime.IsMasterClient);
        Assert.False(dropped.Realtime.IsMasterClient);
        Assert.Equal(1, dropped.Get(() => ReconnectManager.Instance!.Rejoins));

        // Let both tables come to rest (nobody strikes now) and compare them.
        GameInstance.RunUntil(() => !Paused(anna, PauseCause.LocalReconnecting) && !Paused(anna, PauseCause.OpponentDropped)
            && !Paused(ben, PauseCause.LocalReconnecting) && !Paused(ben, PauseCause.OpponentDropped) && AtRest(anna) && AtRest(ben), 40, anna, ben);
        GameInstance.RunFor(0.5f, anna, ben);
        var a = Table(stayer);
        var b = Table(dropped);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Active, b[i].Active);
            if (a[i].Active) Assert.True(Vector3Distance(a[i].Position, b[i].Position) < 1e-3f, $"ball {i}: {a[i].Position} vs {b[i].Position}");
        }
        Assert.Equal(stayer.Get(() => MatchState.Current.CurrentTurnActorId), dropped.Get(() => MatchState.Current.CurrentTurnActorId));
        Assert.NotEqual(stayer.Get(() => MatchState.Current.IsMyTurn), dropped.Get(() => MatchState.Current.IsMyTurn));
        Assert.Equal(stayer.Get(() => MatchState.Current.PlayersHaveTypes), dropped.Get(() => MatchState.Current.PlayersHaveTypes));
        if (stayer.Get(() => MatchState.Current.PlayersHaveTypes))
            Assert.NotEqual(stayer.Get(() => MatchState.Current.LocalPlayerOwnsSolids), dropped.Get(() => MatchState.Current.LocalPlayerOwnsSolids));
        Assert.Equal(stayer.Get(() => MatchState.Current.Phase), dropped.Get(() => MatchState.Current.Phase));
        var clocks = new[] { stayer, dropped }.Select(g => g.Get(() => g.World.Scenes.FindObjectOfType<MatchHud>()!.GetRemainingTime())).ToArray();
        Assert.True(Math.Abs(clocks[0] - clocks[1]) < 3f, $"clocks {clocks[0]} vs {clocks[1]}");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    private static bool AtRest(GameInstance g) => g.Get(() => g.World.Scenes.FindObjectOfType<BallRack>() is { } rack && rack.AreAllBallsStopped());

    private static (bool Active, System.Numerics.Vector3 Position)[] Table(GameInstance g) => g.Get(() =>
    {
        var rack = g.World.Scenes.FindObjectOfType<BallRack>()!;
        return rack.Balls.Select((ball, i) => (
            ball is { IsDestroyed: false } && ball.ActiveInHierarchy && rack.BallWatchers[i] is not { BallActive: false },
            ball?.Transform.Position ?? default)).ToArray();
    });
}
