using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;
using Baize.Game.Tests.Support;
using Baize.Net.Chat;
using Baize.Net.Relay;

namespace Baize.Game.Tests.Recovery;

/// <summary>
/// Two complete games at a free table through the real server and relay, 150 ms on the way into each: the
/// player who is not the master strikes in the last moments of its clock, so its shot reaches the master after
/// the master's copy of that clock has run out.
/// </summary>
public sealed class LateShotTests : IClassFixture<FastGameServerFixture>
{
    /// <summary>Short turns, so the test reaches the last moments of one soon.</summary>
    private const float Turn = 4f;

    private readonly GameServerFixture _server;

    public LateShotTests(FastGameServerFixture server) => _server = server;

    private GameInstance NewGame(string name) =>
        new(name, _server.NewBackend(), new RelayClient(new RelayClientSettings
        {
            Port = _server.RelayPort,
            DisconnectTimeoutMs = 20000,
            SimulateLatencyMs = 150,
        }), chat: new ChatClient(new ChatClientSettings { ServerUri = _server.ChatUri }), realMatchScene: true);

    private static CueController Cue(GameInstance g) => g.Get(() => (CueController)GameManager.Instance.CueController!);

    private static bool ReadyToShoot(GameInstance g) => g.Get(() => Cue(g) is { IsShooter: true, ShooterReady: true, IsRolling: false }
        && MatchState.Current.IsMyTurn);

    /// <summary>Where each ball on the table lies; a ball off it reads as far away.</summary>
    private static Vector3[] Table(GameInstance g) => g.Get(() => GameManager.Instance.Balls!
        .Select(b => b!.GetComponent<BallWatcher>() is { BallActive: false } ? new Vector3(99f) : b.GetComponent<RigidbodyComponent>()!.Position)
        .ToArray());

    [Fact]
    public void A_shot_struck_in_the_last_moments_of_the_clock_is_played_on_both_tables()
    {
        using var anna = NewGame("anna-late");
        using var ben = NewGame("ben-late");
        GameInstance.LogInAsGuests(anna, ben);
        foreach (var game in new[] { anna, ben })
        {
            game.Get(() => GameManager.Instance.PlayerTime = Turn);
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, anna, ben);
        }
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
        var (master, guest) = anna.Realtime.IsMasterClient ? (anna, ben) : (ben, anna);

        // The master shoots at once until the turn is the guest's.
        for (var shot = 0; shot < 10 && !ReadyToShoot(guest); shot++)
        {
            GameInstance.RunUntil(() => ReadyToShoot(master) || ReadyToShoot(guest), 30, anna, ben);
            if (ReadyToShoot(guest)) break;
            var turns = Cue(guest).TurnCount;
            master.Get(() => { Cue(master).RequestStrike(40); return true; });
            GameInstance.RunUntil(() => Cue(guest).TurnCount > turns, 30, anna, ben);
        }
        Assert.True(ReadyToShoot(guest));

        // The guest strikes with a tenth of a second left on its own clock.
        GameInstance.RunUntil(() => guest.Get(() => MatchHud.Instance!.Fill1) * Turn <= 0.1f, Turn + 1, anna, ben);
        var masterTurns = Cue(master).TurnCount;
        var guestTurns = Cue(guest).TurnCount;
        var applied = new Dictionary<GameInstance, List<string>> { [master] = [], [guest] = [] };
        foreach (var (g, list) in applied)
            g.Get(() =>
            {
                Baize.Game.Rules.TurnManager.OnTurnStarted.Add((_, r) => list.Add(r.FaultMessage ?? ""));
                return true;
            });
        guest.Get(() => { Cue(guest).RequestStrike(30); return true; });
        GameInstance.RunUntil(() => Cue(master).TurnCount > masterTurns && Cue(guest).TurnCount > guestTurns
            && (ReadyToShoot(master) || ReadyToShoot(guest)), 60, anna, ben);
        GameInstance.RunFor(0.5f, anna, ben);

        // One result followed the shot on each machine, the shot's own rather than a time-out, and both tables are the same.
        Assert.Equal(masterTurns + 1, Cue(master).TurnCount);
        Assert.Equal(guestTurns + 1, Cue(guest).TurnCount);
        foreach (var (_, list) in applied) Assert.DoesNotContain("ran out of time", Assert.Single(list));
        Assert.Contains(master.Log.Lines, l => l.Message.Contains("after the clock ran out is played", StringComparison.Ordinal));
        var (a, b) = (Table(master), Table(guest));
        for (var n = 0; n < a.Length; n++) Assert.True(Vector3.Distance(a[n], b[n]) < 1e-4f, $"ball {n}: {a[n]} and {b[n]}");
        Assert.Equal(master.Get(() => MatchState.Current.CurrentTurnActorId), guest.Get(() => MatchState.Current.CurrentTurnActorId));
    }
}
