/*
 * Plays an endless break by running its own physics table and copying the result onto scene
 * objects looked up by name. Update drives a timed cycle: aiming ends in a strike, rolling ends
 * when the balls stop, and resting ends in a new rack. FixedUpdate steps the simulation only while
 * rolling, and SyncBalls shows its state each frame. The objects have to exist before Start looks
 * them up; a missing one is skipped.
 */
using System.Numerics;
using Baize.Engine.Drawing;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The break played over and over by the physics, for looking at the balls rolling (and for timing
/// frames with sixteen balls moving): the cue draws back and strikes, the balls run to rest, the
/// potted ones roll into the tray, and the table is racked again.
/// </summary>
public sealed class BreakDemo : Component
{
    private const float AimSeconds = 1.2f;
    private const float RestSeconds = 1.5f;
    private readonly SceneObject[] _balls = new SceneObject[16];
    private TableSimulation _sim = null!;
    private CueDrawable? _cue;
    private BallTrayDrawable? _tray;
    private float _phaseTime;
    private int _phase; // 0 aiming, 1 rolling, 2 resting
    private int _rack;

    protected override void Start()
    {
        _sim = new TableSimulation();
        // Index 0 is the cue ball and 1 to 15 are the ball numbers, matching _sim.Balls; a name
        // not found leaves a null that SyncBalls skips.
        for (var n = 0; n < 16; n++) _balls[n] = World.Scenes.FindIncludingInactive(n == 0 ? "WhiteBall" : "Ball" + n)!;
        _cue = World.Scenes.Find("Cue")?.GetComponent<CueDrawable>();
        _tray = World.Scenes.Find("BallTray")?.GetComponent<BallTrayDrawable>();
        Rack();
    }

    private void Rack()
    {
        _sim.RackEightBall(_rack++);
        // SyncBalls refills the tray from Potted, so both lists must be empty before it runs.
        _sim.Potted.Clear();
        _tray?.Balls.Clear();
        _phase = 0;
        _phaseTime = 0;
        SyncBalls();
    }

    protected override void FixedUpdate()
    {
        if (_phase == 1) _sim.Step();
    }

    protected override void Update()
    {
        _phaseTime += World.Clock.DeltaTime;
        switch (_phase)
        {
            case 0:
                // The cue draws back, then comes through.
                var pull = _phaseTime < AimSeconds * 0.8f ? _phaseTime / (AimSeconds * 0.8f) : 1 - (_phaseTime - AimSeconds * 0.8f) / (AimSeconds * 0.2f);
                // The pull climbs to 1 over 0.96 s and drops to 0 in the last 0.24 s: at 1.08 s it
                // is 0.5, a tip distance of 0.8. The clamp covers a frame that lands past 1.2 s.
                if (_cue is not null) _cue.TipDistance = 0.25f + 1.1f * Math.Clamp(pull, 0, 1);
                if (_phaseTime >= AimSeconds)
                {
                    // Rack has already raised _rack, so the first break aims at offset 0, the
                    // second at +0.02, the third at -0.02, and then the cycle repeats.
                    var aim = new Vector2(_sim.Table.Geometry.FootSpot.X, _sim.Table.Geometry.FootSpot.Y + 0.02f * (_rack % 3 - 1)) -
                              new Vector2(_sim.CueBall.Position.X, _sim.CueBall.Position.Y);
                    _sim.Strike(aim, steps: 50, cuePower: 90);
                    _cue?.SceneObject.SetActive(false);
                    _phase = 1;
                    _phaseTime = 0;
                }
                break;
            case 1:
                // The 14 s limit starts a new rack even if a ball never settles.
                if (_sim.AllAtRest() || _phaseTime > 14f)
                {
                    _phase = 2;
                    _phaseTime = 0;
                }
                break;
            default:
                if (_phaseTime >= RestSeconds)
                {
                    _cue?.SceneObject.SetActive(true);
                    Rack();
                }
                break;
        }
        SyncBalls();
    }

    private void SyncBalls()
    {
        for (var n = 0; n < 16; n++)
        {
            var body = _sim.Balls[n];
            var o = _balls[n];
            if (o is null) continue;
            var onTable = body.Enabled && !_sim.IsPotted(n);
            o.SetActive(onTable);
            o.Transform.Position = body.Position;
            o.Transform.Rotation = body.Rotation;
        }
        // This runs every frame, so Contains keeps a potted ball from being added twice; number 0,
        // the cue ball, is left out.
        if (_tray is not null)
            foreach (var n in _sim.Potted)
                if (n > 0 && !_tray.Balls.Contains(n)) _tray.Balls.Add(n);
    }
}
