using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>
/// One game instance with the whole match scene: the table, the balls and the real shot controller, its
/// guide, slider and rules. Practice (one machine) unless told otherwise; the clock is driven by hand.
/// </summary>
public sealed class ShotFixture
{
    public const float Frame = 1f / 60f;

    public ShotFixture(GameMode mode = GameMode.EightBall, Action<GameManager>? setup = null, World? world = null, bool load = true)
    {
        World = world ?? new World("shot");
        World.LogSink ??= Log;
        if (load) Load(mode, setup);
    }

    public void Load(GameMode mode = GameMode.EightBall, Action<GameManager>? setup = null)
    {
        Run(() =>
        {
            var gm = GameManager.Instance;
            gm.OfflineMode = true;
            gm.RoomOwner = true;
            MatchState.Current.Mode = mode;
            MatchState.Current.ResetForNewMatch();
            setup?.Invoke(gm);
            GameSceneBuilder.Register(World, new TableSceneBuilder { RackSeed = 5 });
            ShotSceneBuilder.Register(World);
            World.Scenes.Load(GameSceneBuilder.SceneName);
        });
        Tick(3);
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public PoolTableGeometry Geometry { get; } = new();
    public CueController Cue => Run(() => (CueController)GameManager.Instance.CueController!);
    public MatchState State => Run(() => MatchState.Current);
    public GameManager Game => Run(() => GameManager.Instance);
    public SceneObject Ball(int n) => Run(() => GameManager.Instance.Balls![n]);
    public RigidbodyComponent Body(int n) => Run(() => Ball(n).GetComponent<RigidbodyComponent>()!);

    public void Run(Action action) => World.Run(action);

    public T Run<T>(Func<T> func)
    {
        using var _ = World.Enter();
        return func();
    }

    public void Tick(int frames = 1) => World.TickFrames(frames, Frame);

    public bool TickUntil(Func<bool> condition, float maxSeconds) => World.TickUntil(condition, maxSeconds, Frame);

    /// <summary>Takes every object ball off the table so a test lays out its own.</summary>
    public void ClearTable()
    {
        Run(() =>
        {
            for (var n = 1; n < 16; n++)
            {
                Ball(n).GetComponent<BallWatcher>()!.BallActive = false;
                Ball(n).SetActive(false);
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

    /// <summary>Turns the cue to <paramref name="degrees"/> directly (as the watcher's stream would).</summary>
    public void AimAt(float degrees) => Run(() => Cue.Cue!.Transform.Rotation = CueController.FromZAngle(degrees));

    /// <summary>Releases the slider at <paramref name="steps"/>, as the power control does, and lets one frame strike.</summary>
    public void Strike(int steps)
    {
        Run(() =>
        {
            Cue.DrawGuide();
            Cue.Steps = steps;
            Cue.ShouldShot = true;
            Cue.StartShoot = true;
            Cue.CanRun = true;
        });
        Tick();
    }

    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message);
}
