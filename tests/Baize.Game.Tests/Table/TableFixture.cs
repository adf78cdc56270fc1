using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>A stand-in for the aiming and strike controller: the flags the table reads and what it was asked to do.</summary>
public sealed class FakeShotController : Component, IShotController
{
    public bool IsShooter { get; set; } = true;
    public bool BallsInMovement { get; set; }
    public bool DataSent { get; set; }
    public bool ShotMyTurnDone { get; set; }
    public bool CanRun { get; set; }
    public bool OpponentShotStart { get; set; }
    public SceneObject? Cue { get; set; }
    public int Steps { get; set; }
    public bool ShouldShot { get; set; }
    public bool StartShoot { get; set; }
    public bool SpinShowed { get; set; }
    public Vector3 TrickShotAdd { get; set; }
    public SceneObject? WhiteBallLimits { get; set; }

    public ShotPhase Phase => BallsInMovement ? (IsShooter ? ShotPhase.Rolling : ShotPhase.Replaying) : (IsShooter ? ShotPhase.Aiming : ShotPhase.Watching);
    bool IShotController.IsRolling => BallsInMovement;
    bool IShotController.StruckUnsettled => DataSent;
    bool IShotController.StreamAllowed => CanRun;
    bool IShotController.IsReplaying => OpponentShotStart;
    bool IShotController.SpinSelectorOpen => SpinShowed;
    Vector3 IShotController.SpinOffset => TrickShotAdd;

    // The transitions do to the flags what the real controller's cycle does to its state.
    public void RequestStrike(int steps)
    {
        Steps = steps;
        if (steps <= 0) return;
        ShouldShot = true;
        StartShoot = true;
    }

    public bool OpenSpinSelector()
    {
        if (!IsShooter || ShotMyTurnDone) return false;
        SpinShowed = true;
        return true;
    }

    public void CloseSpinSelector() => SpinShowed = false;

    public void SetSpin(Vector3 offset) => TrickShotAdd = offset;

    public void ExpireClock()
    {
        if (BallsInMovement)
        {
            BallsInMovement = false;
            CanRun = false;
            DataSent = false;
        }
        WhiteBallLimits?.SetActive(false);
    }

    public void Settle()
    {
        BallsInMovement = false;
        CanRun = false;
        DataSent = false;
        ShotMyTurnDone = false;
    }

    public void EndReplay() => OpponentShotStart = false;

    public int InitWhiteBallRefsCalls { get; private set; }
    public List<double> CheckShotTimes { get; } = new();
    public List<double> ShowControllersTimes { get; } = new();
    public List<string> collides { get; } = new();

    public void InitWhiteBallRefs() => InitWhiteBallRefsCalls++;

    public void CheckShot() => CheckShotTimes.Add(World.Clock.Time);

    public void ShowAllControllers() => ShowControllersTimes.Add(World.Clock.Time);

    public void RegisterBallCollision(string ballTag)
    {
        if (!collides.Contains(ballTag)) collides.Add(ballTag);
    }

    public void UnregisterBallCollision(string ballTag) => collides.Remove(ballTag);
}

/// <summary>The potted-ball rail as the balls see it: it records what it was told.</summary>
public sealed class FakeRail : Component, IPottedBallsRail
{
    public List<int> Hidden { get; } = new();
    public List<(int Ball, bool Local)> NineBallPotted { get; } = new();
    public int NineBallSetUps { get; private set; }

    public void HidePottedBall(int index) => Hidden.Add(index);

    public void SetUpNineBallRail() => NineBallSetUps++;

    public void AddNineBallPotted(int ballNumber, bool byLocalPlayer) => NineBallPotted.Add((ballNumber, byLocalPlayer));
}

/// <summary>A sound source that remembers how it was played.</summary>
public sealed class FakeSound : Component, IBallSound
{
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public List<(double Time, float Volume)> Plays { get; } = new();
    public int Stops { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Plays.Add((World.Clock.Time, Volume));
    }

    public void Stop()
    {
        IsPlaying = false;
        Stops++;
    }
}

/// <summary>
/// One game instance with the match scene loaded: the table, the balls and a stand-in shot controller and
/// rail. Practice (one machine, room owner) unless told otherwise; the clock is driven by hand.
/// </summary>
public sealed class TableFixture
{
    public const float Frame = 1f / 60f;

    public TableFixture(GameMode mode = GameMode.EightBall, int rackSeed = 7, Action<GameManager>? setup = null,
        World? world = null, bool withSounds = false, bool realRail = false)
    {
        World = world ?? new World("table");
        World.LogSink ??= Log;
        Run(() =>
        {
            var gm = GameManager.Instance;
            gm.OfflineMode = true;
            gm.RoomOwner = true;
            MatchState.Current.Mode = mode;
            MatchState.Current.ResetForNewMatch();
            setup?.Invoke(gm);
            var builder = GameSceneBuilder.Register(World, new TableSceneBuilder { RackSeed = rackSeed });
            builder.AddContributor("TestShot", _ =>
            {
                Shot = new SceneObject("CueController").AddComponent<FakeShotController>();
                Shot.Cue = new SceneObject("Cue");
                gm.CueController = Shot;
                var rail = new SceneObject("PotedBallsGUI");
                if (realRail) MatchRail = rail.AddComponent<PottedBallsRail>();
                else Rail = rail.AddComponent<FakeRail>();
            });
            World.Scenes.Load(GameSceneBuilder.SceneName);
        });
        Tick();
        if (withSounds)
            Run(() =>
            {
                for (var n = 0; n < 16; n++) AddSounds(Spawn.Balls[n]!);
            });
    }

    private static void AddSounds(SceneObject o)
    {
        var sounds = new IBallSound[4];
        for (var i = 0; i < 4; i++) sounds[i] = o.AddComponent<FakeSound>();
        o.GetComponent<BallWatcher>()!.Sounds.Sources = sounds;
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public FakeShotController Shot { get; private set; } = null!;

    public FakeRail Rail { get; private set; } = null!;

    /// <summary>The match screen's own rail, when the fixture was asked for it instead of the stand-in.</summary>
    public PottedBallsRail? MatchRail { get; private set; }

    public BallRack Spawn => Run(() => SceneObject.FindObjectOfType<BallRack>()!);

    public PoolTableGeometry Geometry { get; } = new();

    public MatchState State => Run(() => MatchState.Current);

    public GameManager Game => Run(() => GameManager.Instance);

    public RigidbodyComponent Body(int n) => Spawn.Rigidbodies[n]!;

    public BallWatcher Watcher(int n) => Spawn.BallWatchers[n]!;

    public SceneObject Ball(int n) => Spawn.Balls[n]!;

    public double Time => World.Clock.Time;

    public void Run(Action action) => World.Run(action);

    public T Run<T>(Func<T> func)
    {
        using var _ = World.Enter();
        return func();
    }

    public void Tick(int frames = 1, float frameSeconds = Frame) => World.TickFrames(frames, frameSeconds);

    /// <summary>Ticks whole seconds of frames.</summary>
    public void TickSeconds(double seconds, float frameSeconds = Frame) =>
        Tick((int)Math.Round(seconds / frameSeconds), frameSeconds);

    public bool TickUntil(Func<bool> condition, float maxSeconds) => World.TickUntil(condition, maxSeconds);

    /// <summary>Takes every object ball off the table (hidden, out of play) so a test can lay out its own balls.</summary>
    public void ClearTable()
    {
        Run(() =>
        {
            for (var n = 1; n < 16; n++)
            {
                Spawn.BallWatchers[n]!.BallActive = false;
                Spawn.Balls[n]!.SetActive(false);
            }
        });
        Tick();
    }

    /// <summary>Puts ball n on the table at rest at (x, y).</summary>
    public void Place(int n, float x, float y)
    {
        Run(() =>
        {
            BallPlacement.PutAtRest(Ball(n), Body(n), x, y, Geometry.BallZ);
        });
    }

    /// <summary>Strikes the cue ball as the shot controller does (an impulse at its centre) and marks the shot as rolling.</summary>
    public void Strike(Vector2 direction, float strength)
    {
        Run(() =>
        {
            var d = Vector2.Normalize(direction);
            var body = Body(0);
            body.AddForceAtPosition(new Vector3(d.X * strength, d.Y * strength, 0f), body.Position, Baize.Engine.Physics.ForceMode.Impulse);
            Shot.BallsInMovement = true;
            Shot.DataSent = true;
            Shot.ShotMyTurnDone = true;
            Shot.CanRun = true;
        });
    }

    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message);
}
