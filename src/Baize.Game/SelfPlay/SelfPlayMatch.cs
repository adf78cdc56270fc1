using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// One whole match between two bots: two game instances (worlds) in one room of a relay, the room owner
/// breaking. After every shot, once both game instances have applied its result, the two tables and match states
/// are compared. The relay is the in-process loopback one unless the caller hands in real clients; those
/// deliver on their own network timing, so every wait for the other game instance ticks frames (giving the
/// sockets wall time) up to a bound instead of assuming same-frame delivery.
/// </summary>
public sealed class SelfPlayMatch : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int MaxShots = 400;
    /// <summary>Game time one shot may take, from strike to the next shooter ready, before the match counts as stalled.</summary>
    public const float MaxSecondsPerShot = 90f;
    public const float PositionTolerance = 1e-4f;
    public const int CuePower = 0;
    /// <summary>Frames (some seconds of wall time at the network pace) connecting and joining may take before the match gives up.</summary>
    public const int MaxNetworkWaitFrames = 6000;
    /// <summary>Frames the two tables get, over a real network, to come to agreement once a shot has settled.</summary>
    public const int MaxAgreementFrames = 600;

    /// <summary>The least wall time the tables get to agree over a real network.</summary>
    public static readonly TimeSpan MinAgreementWallTime = TimeSpan.FromSeconds(3);
    /// <summary>How much faster than the wall clock game time may run over a real network, so the sockets keep up.</summary>
    public const double MaxGameSecondsPerWallSecond = 40.0;

    /// <summary>
    /// The least wall time a shot gets over a real network before the match counts as stalled: a resent
    /// event on a slow, lossy link takes wall time however fast the game's clock runs.
    /// </summary>
    public static readonly TimeSpan MinStallWallTime = TimeSpan.FromSeconds(20);

    private readonly GameMode _mode;
    private readonly int _seed;
    private readonly int _tableNumber;
    private readonly bool _overNetwork;
    private readonly string _roomName;

    /// <summary>The relay room the match is played in.</summary>
    public string RoomName => _roomName;
    private readonly Side _a;
    private readonly Side _b;

    private readonly int _maxShots;
    private readonly double _gameSecondsPerWallSecond;

    /// <param name="clients">
    /// Makes the realtime client of the named side ("alice" owns the room, "bob" joins); by default both
    /// come from a fresh loopback relay. The match disposes the clients it was handed.
    /// </param>
    /// <param name="roomName">The room to play in over a real relay (an invitation's, or a tournament's sub-room); a fresh name when null.</param>
    /// <param name="gameSecondsPerWallSecond">
    /// Over a real network, how much faster than the wall clock game time may run. A link's latency counts
    /// that many times over in game time, so a test of a slow link runs nearer the wall clock.
    /// </param>
    public SelfPlayMatch(GameMode mode, int seed, int tableNumber = 1, TimeProvider? time = null, int maxShots = MaxShots,
        Func<string, SelfPlayClient>? clients = null, string? roomName = null, double gameSecondsPerWallSecond = MaxGameSecondsPerWallSecond)
    {
        _maxShots = maxShots;
        _gameSecondsPerWallSecond = gameSecondsPerWallSecond;
        _mode = mode;
        _seed = seed;
        _tableNumber = tableNumber;
        _overNetwork = clients is not null;
        if (clients is null)
        {
            var relay = new LoopbackRelay(time ?? TimeProvider.System);
            clients = name => new SelfPlayClient(relay.CreateClient(), new RealtimeAuth(name, "t"));
            _roomName = "selfplay";
        }
        else
        {
            // A real relay keeps a finished match's room for a while: every match gets its own.
            _roomName = roomName ?? "selfplay-" + seed + "-" + Guid.NewGuid().ToString("N")[..8];
        }
        _a = new Side("alice", clients("alice"), this);
        _b = new Side("bob", clients("bob"), this);
    }

    public SelfPlayResult Result { get; } = new();

    /// <summary>Warnings and errors either instance logged.</summary>
    public IEnumerable<string> Problems => _a.Log.Lines.Concat(_b.Log.Lines)
        .Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>The log of the room owner's instance, for a look at a match that went wrong.</summary>
    public IEnumerable<string> OwnerLog => _a.Log.Lines.Select(l => l.Message);

    /// <summary>The log of the joiner's instance.</summary>
    public IEnumerable<string> JoinerLog => _b.Log.Lines.Select(l => l.Message);

    public SelfPlayResult Play()
    {
        if (!Join())
        {
            Result.Stalled = true;
            Result.StallNote = $"room not joined: alice {_a.Client.State} bob {_b.Client.State}";
            return Result;
        }
        if (BeforeBreak is { } gate && !gate(_roomName))
        {
            Result.CalledOff = true;
            return Result;
        }
        _b.Load(_mode, _seed, owner: false, _tableNumber, "alice");
        _a.Load(_mode, _seed, owner: true, _tableNumber, "bob");
        Pump(5);
        _objectBallsOnTable = ObjectBallsOnTable();

        var framesThisShot = 0;
        var shotStarted = _wall.Elapsed;
        var maxFrames = (int)(MaxSecondsPerShot / Frame);
        while (true)
        {
            if (Finished(_a) && Finished(_b))
            {
                Pump(30);
                CompareAfterShot();
                Result.Finished = true;
                break;
            }
            Tick();
            framesThisShot++;
            var struck = Struck(_a) || Struck(_b);
            if (struck && !_wasStruck)
            {
                framesThisShot = 0;
                shotStarted = _wall.Elapsed;
                Result.Shots++;
                if (Result.Shots > _maxShots)
                {
                    Result.Stalled = true;
                    break;
                }
                if (!WaitForShotToSettle(maxFrames))
                {
                    Result.Stalled = !(Finished(_a) && Finished(_b));
                    if (Result.Stalled)
                    {
                        Result.StallNote = "shot never settled: " + Describe();
                        break;
                    }
                }
                if (!(Finished(_a) && Finished(_b))) CompareAfterShot();
                if (StopAfterShot?.Invoke(Result) == true)
                {
                    Result.Stopped = true;
                    break;
                }
                struck = Struck(_a) || Struck(_b);
            }
            else if (framesThisShot > maxFrames && !WithinStallWallTime(shotStarted))
            {
                Result.Stalled = true;
                Result.StallNote = "no shot taken: " + Describe();
                break;
            }
            _wasStruck = struck;
        }
        Result.Fouls = _a.Fouls;
        Result.TurnNotes.AddRange(_a.Notes);
        foreach (var (k, v) in _a.FoulKinds) Result.FoulKinds[k] = v;
        Result.MasterWon = _a.Run(() => MatchState.Current.LocalPlayerWon);
        return Result;
    }

    /// <summary>Connects both sides, the owner creating the room and the joiner entering it once it exists.</summary>
    private bool Join()
    {
        if (!_a.Client.Connect(_a.Auth) || !_b.Client.Connect(_b.Auth)) return false;
        if (!PumpUntil(() => _a.Client.IsConnectedAndReady && _b.Client.IsConnectedAndReady, MaxNetworkWaitFrames)) return false;
        // The table in the room's properties, as the game's own rooms carry it: the relay's referee judges by its rules.
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            PlayerTtlMs = PlayerTtlMs,
            CustomRoomProperties = new(StringComparer.Ordinal) { [RoomPropertyKeys.Table] = _tableNumber },
        };
        if (!_a.Client.CreateRoom(_roomName, options)) return false;
        if (!PumpUntil(() => _a.Client.InRoom, MaxNetworkWaitFrames)) return false;
        if (!_b.Client.JoinRoom(_roomName)) return false;
        return PumpUntil(() => _b.Client.InRoom && _a.Client.CurrentRoom?.PlayerCount == 2 && _b.Client.CurrentRoom?.PlayerCount == 2,
            MaxNetworkWaitFrames);
    }

    /// <summary>
    /// Pumps both realtime clients inside their own game instances without running a frame: the tables and
    /// clocks stand still while the network moves, as when a caller holds the match between shots.
    /// </summary>
    public void ServiceNetwork()
    {
        _a.Run(() =>
        {
            _a.Client.Service();
            return true;
        });
        _b.Run(() =>
        {
            _b.Client.Service();
            return true;
        });
    }

    public void Dispose()
    {
        (_a.Client as IDisposable)?.Dispose();
        (_b.Client as IDisposable)?.Dispose();
    }

    private string Describe() => "alice " + _a.Run(Describe1) + " | bob " + _b.Run(Describe1);

    private static string Describe1()
    {
        var s = MatchState.Current;
        var c = GameManager.Instance.CueController as CueController;
        return $"phase {s.Phase} myTurn {s.IsMyTurn} inHand {s.HasCueInHand} called {s.CalledPocket} server {c?.IsShooter} ready {c?.ShooterReady} moving {c?.IsRolling} sent {c?.StruckUnsettled} opp {c?.IsReplaying} turns {c?.TurnCount}";
    }

    private static bool Finished(Side side) => side.Run(() => MatchState.Current.Phase == MatchPhase.MatchFinished);

    /// <summary>Runs until both game instances applied the shot's result and the next shooter is ready to aim.</summary>
    private bool WaitForShotToSettle(int maxFrames)
    {
        var turnsA = _a.TurnCount;
        var turnsB = _b.TurnCount;
        var started = _wall.Elapsed;
        for (var i = 0; i < maxFrames || WithinStallWallTime(started); i++)
        {
            if (Finished(_a) && Finished(_b)) return true;
            if (_a.TurnCount > turnsA && _b.TurnCount > turnsB && (ShooterReady(_a) || ShooterReady(_b)))
            {
                // Let the new shooter's re-spot reach the other game instance, and the watcher's balls rest.
                Pump(20);
                return true;
            }
            Tick();
        }
        return false;
    }

    /// <summary>Over a real network, whether less than <see cref="MinStallWallTime"/> has passed since <paramref name="started"/>.</summary>
    private bool WithinStallWallTime(TimeSpan started) => _overNetwork && _wall.Elapsed - started < MinStallWallTime;

    private static bool ShooterReady(Side side) => side.Run(() =>
        GameManager.Instance.CueController is CueController c && c.IsShooter && c.ShooterReady && !c.IsRolling);

    private bool _wasStruck;

    /// <summary>A shot struck on this game instance is rolling or not yet finished.</summary>
    private static bool Struck(Side side) => side.Run(() => GameManager.Instance.CueController is CueController { StruckUnsettled: true });

    private void Tick(bool bots = true)
    {
        if (bots)
        {
            _a.Bot?.BeforeFrame();
            _b.Bot?.BeforeFrame();
        }
        _a.World.Tick(Frame);
        _b.World.Tick(Frame);
        if (_overNetwork) Pace();
    }

    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private long _frames;

    /// <summary>Holds game time to a bounded multiple of the wall clock.</summary>
    private void Pace()
    {
        _frames++;
        var due = TimeSpan.FromSeconds(_frames * Frame / _gameSecondsPerWallSecond);
        var wait = due - _wall.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>Frames with the bots' hands off the table.</summary>
    private void Pump(int frames)
    {
        for (var i = 0; i < frames; i++) Tick(bots: false);
    }

    /// <summary>Hands-off frames until the condition holds, at most <paramref name="maxFrames"/>; over a real network each frame leaves the sockets a moment.</summary>
    private bool PumpUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(bots: false);
        }
        return condition();
    }

    /// <summary>
    /// How long the room keeps a dropped player's seat; 0, the default, gives it up at once. Set before
    /// <see cref="Play"/> for a match whose players may drop and stay away.
    /// </summary>
    public int PlayerTtlMs { get; set; }

    /// <summary>Runs once both sides are in the room, before the rack and the break; false calls the match off.</summary>
    public Func<string, bool>? BeforeBreak { get; set; }

    /// <summary>Asked after each shot; true ends the match there (a player leaving it).</summary>
    public Func<SelfPlayResult, bool>? StopAfterShot { get; set; }

    /// <summary>Called after each shot's comparison with both instances; for a closer look at a match.</summary>
    public Action<World, World>? AfterShot { get; set; }

    /// <summary>Called on the watcher's instance with its replay's outcome (positions and velocities, active flags) before it is measured.</summary>
    public Action<World, Vector3[], byte[]>? BeforeSnap { get; set; }

    /// <summary>
    /// The watcher's own replay against the shooter's final table, before the snap hides any difference:
    /// the largest distance of a ball on both tables goes into the match's replay drift, and a ball on one
    /// table but not the other is a desync.
    /// </summary>
    private void MeasureReplay(Side watcher, Vector3[] ownPhysics, byte[] ownFlags)
    {
        if (watcher.ShooterFinal is not var (theirPositions, activeFlags)) return;
        watcher.ShooterFinal = null;
        BeforeSnap?.Invoke(watcher.World, ownPhysics, ownFlags);
        var active = ownFlags.Select(f => f != 0).ToArray();
        var positions = Enumerable.Range(0, ownFlags.Length).Select(n => ownPhysics[BallNumbering.PositionIndex(n)]).ToArray();
        var (drift, worst, difference) = ReplayDifference(active, positions, theirPositions, activeFlags);
        Result.ReplayDrift = Math.Max(Result.ReplayDrift, drift);
        if (drift > 0)
        {
            Result.DriftedShots++;
            Result.DriftNotes.Add(FormattableString.Invariant($"shot {Result.Shots}: {watcher.Name}'s replay ended up to {drift:G9} off{worst}"));
        }
        if (difference is null) return;
        Result.Desyncs++;
        Result.DesyncNotes.Add($"shot {Result.Shots}: {watcher.Name}'s replay {difference}");
    }

    /// <summary>The largest distance between a ball's two positions where both tables hold it, and the first ball only one holds.</summary>
    internal static (double Drift, string Worst, string? BallSetDifference) ReplayDifference(bool[] active, Vector3[] positions,
        Vector3[] theirPositions, byte[]? activeFlags)
    {
        var drift = 0.0;
        string? difference = null;
        var worst = "";
        var count = Math.Min(active.Length, Math.Min(positions.Length, theirPositions.Length));
        for (var n = 0; n < count; n++)
        {
            var theirs = theirPositions[n];
            var onTheirs = activeFlags is not null && activeFlags.Length > n ? activeFlags[n] != 0 : theirs.Y > BallRack.OffTableY;
            if (active[n] != onTheirs)
            {
                difference ??= $"ball {n} {(active[n] ? "on" : "off")} the table, the shooter's {(onTheirs ? "on" : "off")}";
                continue;
            }
            if (!active[n] || positions[n] == theirs) continue;
            var d = Vector3.Subtract(positions[n], theirs);
            // Two positions that differ in any bit count, however close.
            var dn = Math.Max(Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z), double.Epsilon);
            if (dn > drift) worst = $" (ball {n} at {positions[n]} against {theirs})";
            drift = Math.Max(drift, dn);
        }
        return (drift, worst, difference);
    }

    private int _objectBallsOnTable;

    private int ObjectBallsOnTable() => _a.Run(() => TableState.Take()).Active.Skip(1).Count(a => a);

    private void CompareAfterShot()
    {
        AfterShot?.Invoke(_a.World, _b.World);
        // A 9 brought back raises the count again; only drops are pots.
        var onTable = ObjectBallsOnTable();
        if (onTable < _objectBallsOnTable)
        {
            Result.Pots += _objectBallsOnTable - onTable;
            Result.PottingShots++;
        }
        _objectBallsOnTable = onTable;
        string? difference = null;
        // Over a real network the shot's last events may still be on their way: the tables get a bounded
        // while to agree, and only a difference that outlasts it counts.
        // The while is counted in frames and in wall time both: on a loaded machine with lossy links a resent
        // event can take longer than a burst of fast frames.
        if (_overNetwork)
        {
            var started = _wall.Elapsed;
            for (var i = 0; (difference = Compare()) is not null
                && (i < MaxAgreementFrames || _wall.Elapsed - started < MinAgreementWallTime); i++)
            {
                Tick(bots: false);
            }
        }
        else
        {
            difference = Compare();
        }
        if (difference is null) return;
        Result.Desyncs++;
        Result.DesyncNotes.Add($"shot {Result.Shots}: {difference}; last result {_a.LastResult}; {Describe()}");
    }

    private string? Compare()
    {
        var a = _a.Run(() => TableState.Take());
        var b = _b.Run(() => TableState.Take());
        return a.Difference(b);
    }

    /// <summary>One game instance of the match.</summary>
    private sealed class Side
    {
        private readonly SelfPlayMatch _match;

        public Side(string name, SelfPlayClient client, SelfPlayMatch match)
        {
            _match = match;
            World = new World(name);
            World.LogSink = Log;
            Client = client.Client;
            Auth = client.Auth;
            // Pumped once per frame, as the game pumps its realtime client.
            World.AddFrameHook(Client.Service);
            Name = name;
        }

        public string Name { get; }
        public World World { get; }
        public MemoryLogSink Log { get; } = new();
        public IRealtimeClient Client { get; }
        public RealtimeAuth Auth { get; }
        public SelfPlayBot? Bot { get; private set; }
        public int TurnCount { get; private set; }
        public int Fouls { get; private set; }
        public List<string> Notes { get; } = new();
        public string? LastResult { get; private set; }
        public Dictionary<string, int> FoulKinds { get; } = new();

        /// <summary>The shooter's final table (positions, active flags) as it arrived, until this instance's replay is measured against it.</summary>
        public (Vector3[] Positions, byte[]? Active)? ShooterFinal { get; set; }

        public T Run<T>(Func<T> func)
        {
            using var _ = World.Enter();
            return func();
        }

        public void Load(GameMode mode, int seed, bool owner, int tableNumber, string opponent)
        {
            World.Run(() =>
            {
                var gm = GameManager.Instance;
                gm.RealtimeClient = Client;
                gm.NameMy = Name;
                gm.NameOpponent = opponent;
                gm.OfflineMode = false;
                gm.RoomOwner = owner;
                gm.TableNumber = tableNumber;
                // The cue every player starts with: on this table a full pull runs well over two lengths.
                gm.CuePower = CuePower;
                MatchState.Current.Mode = mode;
                MatchState.Current.ResetForNewMatch();
                // Ahead of the table's own handlers, which end this instance's replay and raise its outcome.
                MatchEventHub.OnFinalPositionsReceived += (positions, flags) => ShooterFinal = (positions, flags);
                CueController.OnReplayOutcome += (physics, flags) => _match.MeasureReplay(this, physics, flags);
                var hub = new SceneObject("MatchEventHub").AddComponent<MatchEventHub>();
                SceneObject.DontDestroyOnLoad(hub.SceneObject);
                TurnManager.OnTurnStarted.Add((_, r) =>
                {
                    TurnCount++;
                    LastResult = r.ToString();
                    if (r.WasFoul && !string.IsNullOrEmpty(r.FaultMessage))
                    {
                        Fouls++;
                        FoulKinds[r.FaultMessage] = FoulKinds.GetValueOrDefault(r.FaultMessage) + 1;
                    }
                    Notes.Add(r + " plan " + Bot?.LastPlan + " cue " + GameManager.Instance.WhiteBall?.Transform.Position
                        + " target " + (Bot is { } bot && GameManager.Instance.Balls is { } bs ? bs[bot.LastPlan.Ball].Transform.Position : default));
                    if (Notes.Count > 40) Notes.RemoveAt(0);
                });
                TurnManager.OnMatchOver.Add(_ => TurnCount++);
                var table = new TableSceneBuilder { RackSeed = seed };
                GameSceneBuilder.Register(World, table);
                ShotSceneBuilder.Register(World);
                World.Scenes.Load(GameSceneBuilder.SceneName);
                Bot = new SelfPlayBot(World, table.Geometry, seed * 2 + (owner ? 0 : 1));
            });
        }
    }

    /// <summary>What the two game instances must agree on after a shot.</summary>
    private sealed record TableState(bool[] Active, Vector3[] Positions, int Turn, bool Types, bool MasterSolids,
        int Solids, int Stripes, string NineBalls, bool Over, bool MasterWon)
    {
        public static TableState Take()
        {
            var gm = GameManager.Instance;
            var s = MatchState.Current;
            var balls = gm.Balls ?? [];
            var active = new bool[balls.Length];
            var positions = new Vector3[balls.Length];
            for (var n = 0; n < balls.Length; n++)
            {
                var b = balls[n];
                active[n] = b is not null && b.ActiveInHierarchy && b.GetComponent<BallWatcher>() is not { BallActive: false };
                positions[n] = b?.GetComponent<RigidbodyComponent>()?.Position ?? Vector3.Zero;
            }
            var isMaster = gm.RealtimeClient?.IsMasterClient == true;
            var over = s.Phase == MatchPhase.MatchFinished;
            return new TableState(active, positions, s.CurrentTurnActorId, s.PlayersHaveTypes, s.MasterClientOwnsSolids,
                s.SolidsPotted, s.StripedPotted, string.Join(",", s.ActiveBalls.Order()), over,
                over && s.LocalPlayerWon == isMaster);
        }

        public string? Difference(TableState o)
        {
            for (var n = 0; n < Math.Min(Active.Length, o.Active.Length); n++)
            {
                if (Active[n] != o.Active[n]) return $"ball {n} active {Active[n]} vs {o.Active[n]}";
                // A potted ball's spot in the tray is no part of the game.
                if (Active[n] && Vector3.Distance(Positions[n], o.Positions[n]) > PositionTolerance)
                    return $"ball {n} at {Positions[n]} vs {o.Positions[n]}";
            }
            if (Turn != o.Turn) return $"turn {Turn} vs {o.Turn}";
            if (Types != o.Types || (Types && MasterSolids != o.MasterSolids)) return "groups differ";
            if (Solids != o.Solids || Stripes != o.Stripes) return $"potted {Solids}/{Stripes} vs {o.Solids}/{o.Stripes}";
            if (NineBalls != o.NineBalls) return $"9-ball list {NineBalls} vs {o.NineBalls}";
            if (Over != o.Over) return $"match over {Over} vs {o.Over}";
            if (Over && MasterWon != o.MasterWon) return "winner differs";
            return null;
        }
    }
}
