using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// Plays one seat of a match through the input a person uses: taps a pocket-call button, drags the cue
/// ball in hand, turns the cue with a finger drag above the cue ball, pulls the power slider and lets go.
/// Call <see cref="BeforeFrame"/> before each frame of its world. Given a <see cref="ComputerSkill"/> and a
/// seat it is the computer opponent of a practice match: it plays only that seat's turns, with that
/// level's errors, choosing by <see cref="ComputerPlanner"/>, pausing before the strike and hiding the guide.
/// </summary>
public sealed class SelfPlayBot
{
    private enum Step { Idle, HandPress, HandMove, HandRelease, AimPress, AimHold, Aiming, Think, SpinOpen, SpinPress, SpinDrag, SpinRelease, PowerPress, PowerPull, PowerRelease, Struck }

    /// <summary>The aim is good enough within this many degrees.</summary>
    public const float AimTolerance = 0.004f;
    public const int MaxAimFrames = 240;

    private readonly World _world;
    private readonly ShotPicker _picker;
    private Step _step = Step.Idle;
    private ShotPlan _plan;
    private int? _calledPocket;
    private bool _handDone;
    private bool _breakDone;
    private int _aimFrames;
    private Vector2 _pointer;
    private Vector2 _handTarget;
    private int _turnAtStrike;
    private int _struckFrames;
    private bool _sawMovement;

    private readonly Random _random;

    /// <summary>Aim error of a modest player, in degrees either way.</summary>
    public const float AimNoiseDegrees = 0.3f;

    /// <summary>Power error of a modest player, as a share of the pull either way.</summary>
    public const float PowerNoise = 0.08f;

    /// <summary>The shortest and longest pause of the computer before it strikes, in game seconds.</summary>
    public const float MinThinkSeconds = 0.5f;
    public const float MaxThinkSeconds = 2f;

    private readonly ComputerSkill _skill;
    private readonly ComputerPlanner? _planner;
    private readonly int? _seat;
    private double _strikeAt;

    /// <param name="skill">The level's error model; by default the self-play bot's own.</param>
    /// <param name="seat">The practice seat (1 or 2) this bot plays as the computer; null plays every turn this machine shoots.</param>
    public SelfPlayBot(World world, PoolTableGeometry table, int seed = 0, ComputerSkill? skill = null, int? seat = null)
    {
        _random = new Random(seed);
        _world = world;
        var cuePower = world.Run(() => GameManager.Instance.CuePower);
        _picker = new ShotPicker(table) { CuePower = cuePower, Random = new Random(seed + 7919) };
        _skill = skill ?? ComputerSkill.SelfPlay;
        _seat = seat;
        // In practice seat 1 breaks; the other seat's first shot is an ordinary one.
        _breakDone = seat == 2;
        if (skill is not null && (skill.Simulates || skill.SafetyPreference > 0f))
            _planner = new ComputerPlanner(_picker, cuePower, skill, new Random(seed + 104729));
    }

    /// <summary>Shots the planner played out on its copy of the table.</summary>
    public int Simulations => _planner?.Simulations ?? 0;

    /// <summary>Strikes made by this bot.</summary>
    public int Strikes { get; private set; }

    /// <summary>The plan of the last strike.</summary>
    public ShotPlan LastPlan => _plan;

    private CueController? Controller => GameManager.Instance.CueController as CueController;

    public void BeforeFrame()
    {
        using var _ = _world.Enter();
        var c = Controller;
        if (c is null || GameManager.Instance.WhiteBall is null) return;
        var s = MatchState.Current;
        if (s.Phase == MatchPhase.MatchFinished) return;
        if (_seat is not null) EnsureGuideHider();
        var input = _world.Input;
        switch (_step)
        {
            case Step.Struck:
                // The turn is over once the next result is applied; a release that struck nothing is retried.
                _struckFrames++;
                if (c.IsRolling) _sawMovement = true;
                if (c.TurnCount != _turnAtStrike) ResetTurn();
                else if (!_sawMovement && _struckFrames > 60)
                {
                    Strikes--;
                    ResetTurn();
                }
                return;
            case Step.Idle:
                if (_seat is { } seat && GameManager.Instance.OfflinePlayerTurn != seat) return;
                if (!c.IsShooter || c.IsRolling || c.IsReplaying || c.StruckUnsettled) return;
                if (!s.CalledPocket && _calledPocket is null && AnyPocketButtonShown(c))
                {
                    var plan = Plan(null);
                    _calledPocket = plan.Pocket > 0 ? plan.Pocket : 1;
                    Ui.Press(_world, ShotSceneBuilder.PocketButtonPrefix + _calledPocket.Value);
                    return;
                }
                if (!c.ShooterReady || s.Phase is not (MatchPhase.Playing or MatchPhase.BallInHand)) return;
                if (s.HasCueInHand && !_handDone && _breakDone && ChooseHandSpot() is { } spot)
                {
                    _handTarget = spot;
                    Press(ToScreen(WhitePosition()));
                    _step = Step.HandMove;
                    return;
                }
                _handDone = true;
                _plan = _breakDone ? Plan(s.CalledPocket ? _calledPocket : null) : BreakPlan(BallsOnTable());
                _plan = _plan with
                {
                    AngleDegrees = _plan.AngleDegrees + ((float)_random.NextDouble() * 2f - 1f) * _skill.AimErrorDegrees,
                    Steps = Math.Clamp((int)MathF.Round(_plan.Steps * (1f + ((float)_random.NextDouble() * 2f - 1f) * _skill.PowerError)),
                        1, PowerSlider.MaxSteps),
                };
                _pointer = ToScreen(WhitePosition() + new Vector3(0f, 1.2f, 0f));
                Press(_pointer);
                _aimFrames = 0;
                _step = Step.AimHold;
                return;
            case Step.HandMove:
                Move(ToScreen(new Vector3(_handTarget, WhitePosition().Z)));
                _step = Step.HandRelease;
                return;
            case Step.HandRelease:
                input.EndTouch(input.PointerPosition);
                _handDone = true;
                _step = Step.Idle;
                return;
            case Step.AimHold:
                // The touch's first frame turns nothing.
                Move(_pointer);
                _step = Step.Aiming;
                return;
            case Step.Aiming:
                {
                    var error = Wrap(_plan.AngleDegrees - CueController.ZAngle(c.Cue!.Transform.Rotation));
                    if (MathF.Abs(error) <= AimTolerance || ++_aimFrames > MaxAimFrames)
                    {
                        input.EndTouch(_pointer);
                        if (_seat is null) _step = Step.PowerPress;
                        else
                        {
                            // A person watching sees the cue settle before the strike.
                            _strikeAt = _world.Clock.Time + MinThinkSeconds + _random.NextDouble() * (MaxThinkSeconds - MinThinkSeconds);
                            _step = Step.Think;
                        }
                        return;
                    }
                    _pointer += new Vector2(PixelsFor(error), 0f);
                    Move(_pointer);
                    return;
                }
            case Step.Think:
                if (_world.Clock.Time < _strikeAt) return;
                _step = _plan.Spin != 0f && !c.StruckUnsettled ? Step.SpinOpen : Step.PowerPress;
                return;
            case Step.SpinOpen:
                // The small spin button opens the selector; a dead button leaves the centre hit.
                _step = Ui.Press(_world, SpinButtonName) && c.SpinSelectorOpen ? Step.SpinPress : Step.PowerPress;
                return;
            case Step.SpinPress:
                if (SpinDot() is not { } dot)
                {
                    _step = Step.PowerPress;
                    return;
                }
                Press(ToScreen(dot));
                _step = Step.SpinDrag;
                return;
            case Step.SpinDrag:
                if (SpinDot() is { } start)
                {
                    // Up on the picture is a hit above the centre: follow; down is draw.
                    _pointer = ToScreen(start + new Vector3(0f, _plan.Spin * SpinController.MaxRadius * 0.98f, 0f));
                    Move(_pointer);
                }
                _step = Step.SpinRelease;
                return;
            case Step.SpinRelease:
                input.EndTouch(_pointer);
                _step = Step.PowerPress;
                return;
            case Step.PowerPress:
                if (c.ShotPowerIndicator?.Cue is not { } handle) return;
                _pointer = ToScreen(handle.Transform.Position);
                Press(_pointer);
                _step = Step.PowerPull;
                return;
            case Step.PowerPull:
                {
                    var power = c.ShotPowerIndicator!;
                    var top = power.InitialPos;
                    var end = power.PosEnd?.Transform.Position ?? top;
                    var share = (Math.Clamp(_plan.Steps, 1, PowerSlider.MaxSteps) + 0.5f) / PowerSlider.MaxSteps;
                    var target = top + (end - top) * share;
                    _pointer += ToScreen(target) - ToScreen(top);
                    Move(_pointer);
                    _step = Step.PowerRelease;
                    return;
                }
            case Step.PowerRelease:
                input.EndTouch(_pointer);
                _breakDone = true;
                Strikes++;
                _turnAtStrike = c.TurnCount;
                _struckFrames = 0;
                _sawMovement = false;
                _step = Step.Struck;
                return;
        }
    }

    /// <summary>The match screen's button that opens the spin selector.</summary>
    public const string SpinButtonName = "CueSpinButton";

    private static Vector3? SpinDot() =>
        SceneObject.FindObjectOfType<SpinController>() is { Circle1: { } dot } ? dot.Transform.Position : null;

    private void EnsureGuideHider()
    {
        var hider = SceneObject.FindObjectOfType<ComputerGuideHider>()
            ?? new SceneObject(ComputerGuideHider.ObjectName).AddComponent<ComputerGuideHider>();
        hider.Seats.Add(_seat!.Value);
    }

    private void ResetTurn()
    {
        _step = Step.Idle;
        _calledPocket = null;
        _handDone = false;
    }

    private void Press(Vector2 screen)
    {
        _pointer = screen;
        _world.Input.BeginTouch(screen);
    }

    private void Move(Vector2 screen) => _world.Input.MovePointer(screen);

    private static bool AnyPocketButtonShown(CueController c) => c.CallPocketsButtons.Any(b => b.ActiveSelf);

    private static Vector3 WhitePosition() => GameManager.Instance.WhiteBall!.Transform.Position;

    private static Vector2 ToScreen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null) return new Vector2(world.X, world.Y);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 ToScreen(Vector2 world) => ToScreen(new Vector3(world, 0f));

    /// <summary>
    /// Pointer pixels (to the right) that turn the cue by <paramref name="degrees"/> with the finger above
    /// the cue ball: δ = −0.1·dx × clamp(25·dx·k, 2.5, 10) × 0.09, k the camera's units per pixel.
    /// </summary>
    private static float PixelsFor(float degrees)
    {
        var k = Camera.Main?.UnitsPerPixel ?? 1f;
        var want = MathF.Abs(degrees);
        float dx;
        var low = 2.5f / (25f * k);
        var high = 10f / (25f * k);
        if (want <= 0.009f * low * 2.5f) dx = want / (0.009f * 2.5f);
        else if (want <= 0.009f * high * 10f) dx = MathF.Sqrt(want / (0.009f * 25f * k));
        else dx = want / (0.009f * 10f);
        dx = MathF.Min(dx, 200f);
        return degrees > 0f ? -dx : dx;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    // ---- choosing ------------------------------------------------------------------------------

    /// <summary>Where each ball still in play lies on the table, by number; read inside the world.</summary>
    public static Dictionary<int, Vector2> BallsOnTable()
    {
        var result = new Dictionary<int, Vector2>();
        var balls = GameManager.Instance.Balls;
        if (balls is null) return result;
        for (var n = 0; n < balls.Length; n++)
        {
            var b = balls[n];
            if (b is null || !b.ActiveInHierarchy || b.GetComponent<BallWatcher>() is { BallActive: false }) continue;
            var p = b.GetComponent<RigidbodyComponent>()?.Position ?? b.Transform.Position;
            result[n] = new Vector2(p.X, p.Y);
        }
        return result;
    }

    /// <summary>The balls the shooter may aim at: the legal first contacts, without the 8 on an open table; read inside the world.</summary>
    public static List<int> Targets(IReadOnlyDictionary<int, Vector2> balls)
    {
        var s = MatchState.Current;
        var targets = balls.Keys.Where(n => n > 0 && FoulDetector.IsLegalFirstContact(n)).ToList();
        if (s.Mode == GameMode.EightBall && !s.PlayersHaveTypes && targets.Count > 1) targets.Remove(BallNumbering.BlackBall);
        return targets;
    }

    private ShotPlan Plan(int? pocket)
    {
        var balls = BallsOnTable();
        var cue = balls.TryGetValue(0, out var w) ? w : new Vector2(WhitePosition().X, WhitePosition().Y);
        if (_planner is null) return _picker.Pick(cue, balls, Targets(balls), pocket);
        var s = MatchState.Current;
        var targets = new TurnTargets(s.Mode, s.PlayersHaveTypes, EightBallRules.ShooterOwnsSolids(), Targets(balls));
        return _planner.Plan(cue, balls, targets, pocket);
    }

    /// <summary>The break: full power straight at the object ball nearest the cue ball.</summary>
    public static ShotPlan BreakPlan(IReadOnlyDictionary<int, Vector2> balls)
    {
        var cue = balls[0];
        var apex = balls.Where(kv => kv.Key > 0).OrderBy(kv => Vector2.Distance(kv.Value, cue)).First();
        var dir = Vector2.Normalize(apex.Value - cue);
        return new ShotPlan(apex.Key, 0, ShotPicker.Angle(dir), PowerSlider.MaxSteps, 0f, false);
    }

    /// <summary>A free spot in the allowed area with a better pot than where the cue ball lies, or null to leave it.</summary>
    private Vector2? ChooseHandSpot()
    {
        var balls = BallsOnTable();
        var targets = Targets(balls);
        var pocket = MatchState.Current.CalledPocket ? _calledPocket : null;
        var here = balls.TryGetValue(0, out var w) ? w : new Vector2(WhitePosition().X, WhitePosition().Y);
        var bestScore = _picker.BestFromSpot(here, balls, targets, pocket)?.Score ?? float.MinValue;
        Vector2? best = null;
        var maxX = MatchState.Current.BallsWereStruck ? CueController.MaxPlaceX : CueController.HeadLineX;
        var others = balls.Where(kv => kv.Key != 0).Select(kv => kv.Value).ToList();
        var good = new List<(Vector2 Spot, float Score)>();
        for (var x = CueController.MinPlaceX + 0.05f; x <= maxX - 0.05f; x += 0.3f)
        {
            for (var y = CueController.MinPlaceY + 0.05f; y <= CueController.MaxPlaceY - 0.05f; y += 0.3f)
            {
                var spot = new Vector2(x, y);
                if (others.Any(o => Vector2.Distance(o, spot) < CueController.FreeSpotDistance + 0.02f)) continue;
                // Nobody places the cue ball in a pocket's jaws.
                if (_picker.Pockets.Any(pk => Vector2.Distance(pk.MouthCentre, spot) < 0.7f)) continue;
                var found = _picker.BestFromSpot(spot, balls, targets, pocket);
                if (found is null) continue;
                // A little taste of its own, so two players do not replay one position for ever.
                var score = found.Value.Score + (float)_random.NextDouble() * 0.3f;
                good.Add((spot, score));
                if (score > bestScore + 0.05f)
                {
                    bestScore = score;
                    best = spot;
                }
            }
        }
        // A level that plays shots out tries its favourite spots, and where the ball lies, by what each leaves.
        if (_planner is not null && _skill.Candidates >= HandSpotsWeighed && good.Count > 0)
        {
            var s = MatchState.Current;
            var spots = good.OrderByDescending(g => g.Score).Take(HandSpotsWeighed).Select(g => g.Spot).Append(here).ToList();
            var chosen = _planner.BestSpot(spots, balls, new TurnTargets(s.Mode, s.PlayersHaveTypes, EightBallRules.ShooterOwnsSolids(), targets), pocket);
            return chosen is { } c && c != here ? c : null;
        }
        return best;
    }

    /// <summary>Ball-in-hand spots a level that plays shots out weighs that way.</summary>
    public const int HandSpotsWeighed = 4;
}
