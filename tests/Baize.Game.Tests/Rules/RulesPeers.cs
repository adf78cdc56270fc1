using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Tests.Net;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Game.Tests.Rules;

/// <summary>
/// Two game instances in one loopback room, each with a turn manager and a foul detector in its match
/// scene. "A" created the room and is the master. Shots are driven through the same calls the ball
/// components make while balls roll, then judged and sent as the shot controller does.
/// </summary>
public sealed class RulesPeers
{
    public RulesPeers(GameMode mode = GameMode.EightBall, Action<GameManager>? setup = null, int playerTtlMs = 0)
    {
        Relay = new LoopbackRelay(Time);
        var a = new MatchPeer("alice", Relay);
        var b = new MatchPeer("bob", Relay);
        a.Client.Connect(new RealtimeAuth("alice", "t"));
        b.Client.Connect(new RealtimeAuth("bob", "t"));
        a.Client.NickName = "alice";
        b.Client.NickName = "bob";
        Assert.True(a.Client.CreateRoom("table-1", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = playerTtlMs }));
        Assert.True(b.Client.JoinRoom("table-1"));
        A = new RulesPeer(a);
        B = new RulesPeer(b);
        Pump();
        foreach (var p in Both)
        {
            p.Run(() =>
            {
                MatchState.Current.Mode = mode;
                setup?.Invoke(GameManager.Instance);
                TurnManager.OnTurnStarted.Add((mine, r) => p.TurnsStarted.Add((mine, r)));
                TurnManager.OnMatchOver.Add(p.MatchOver.Add);
                TurnManager.OnBallTypesAssigned.Add(p.TypesAssigned.Add);
                p.Turns = new SceneObject("TurnManager").AddComponent<TurnManager>();
                new SceneObject("FoulDetector").AddComponent<FoulDetector>();
            });
        }
        Pump();
        foreach (var p in Both) p.Peer.Received.Clear();
    }

    public LoopbackRelay Relay { get; }

    /// <summary>The relay's clock (its server time stamps); each pumped frame moves it on by the frame.</summary>
    public FakeTimeProvider Time { get; } = new();

    public RulesPeer A { get; }

    public RulesPeer B { get; }

    public IEnumerable<RulesPeer> Both => [A, B];

    public RulesPeer Other(RulesPeer p) => p == A ? B : A;

    /// <summary>Lets both instances run frames so everything queued is delivered and handled.</summary>
    public void Pump(int frames = 2)
    {
        for (var i = 0; i < frames; i++)
        {
            A.Peer.World.Tick(1f / 60f);
            B.Peer.World.Tick(1f / 60f);
            Time.Advance(TimeSpan.FromSeconds(1.0 / 60.0));
        }
    }

    /// <summary>Test set-up: both machines agree that <paramref name="shooter"/> is to shoot.</summary>
    public void GiveTurnTo(RulesPeer shooter)
    {
        foreach (var p in Both)
            p.Run(() =>
            {
                MatchState.Current.CurrentTurnActorId = shooter.Actor;
                MatchState.Current.IsMyTurn = p == shooter;
            });
    }

    /// <summary>Test set-up: the 8-ball groups as both machines would hold them after an assignment.</summary>
    public void SetGroups(RulesPeer owner, bool ownerHasSolids, int solidsDown = 0, int stripesDown = 0)
    {
        foreach (var p in Both)
            p.Run(() =>
            {
                var s = MatchState.Current;
                s.PlayersHaveTypes = true;
                s.LocalPlayerOwnsSolids = (p == owner) == ownerHasSolids;
                s.MasterClientOwnsSolids = (A == owner) == ownerHasSolids;
                s.SolidsPotted = solidsDown;
                s.StripedPotted = stripesDown;
            });
    }

    /// <summary>
    /// Plays one shot by <paramref name="shooter"/>: the events of <paramref name="script"/> reach the
    /// rules of both machines (the watcher's as the watcher), then the shooter evaluates, assigns groups and
    /// sends its result. Nothing is delivered until <see cref="Pump"/>.
    /// </summary>
    public void Shoot(RulesPeer shooter, string script)
    {
        var watcher = Other(shooter);
        foreach (var step in ShotScript.Parse(script))
        {
            shooter.Run(() => step.Report(isShooter: true));
            watcher.Run(() => step.Report(isShooter: false));
        }
        shooter.Run(() =>
        {
            FoulDetector.Instance!.EvaluateTurn();
            var master = GameManager.Instance.RealtimeClient!.CurrentRoom!.MasterClientId;
            EightBallRules.CheckBallsTypes(wasServer: MatchState.Current.CurrentTurnActorId == master);
            TurnManager.Instance!.ProcessShotResult();
        });
    }

    /// <summary>Both machines agree whose turn it is: the same shooter, and exactly one of them to play.</summary>
    public void AssertAgreeOnTurn()
    {
        Assert.Equal(A.State.CurrentTurnActorId, B.State.CurrentTurnActorId);
        Assert.Equal(A.State.Phase, B.State.Phase);
        if (A.State.Phase != MatchPhase.MatchFinished)
        {
            Assert.NotEqual(A.State.IsMyTurn, B.State.IsMyTurn);
            Assert.Equal(A.State.IsMyTurn ? A.Actor : B.Actor, A.State.CurrentTurnActorId);
        }
    }
}
