using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Game.SelfPlay;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

/// <summary>
/// Plays practice shots the way a person at the window does, with nothing but presses, moves and releases
/// at window pixels taken from what the screen shows: drag on the cloth to turn the cue, drag the handle
/// down and let go, drag the cue ball in hand, click a pocket when a call is asked. The shot picker only
/// chooses what to play.
/// </summary>
public sealed class MousePlayer(PracticeMouseTests.Practice p, int seed)
{
    private const float AimTolerance = 0.02f;
    // A player who thinks the cloth slower than it is (2.5 times its rolling resistance): long pots the
    // simple model puts in reach are left alone, so two such players do not trade the same hopeless shot
    // for ever, and every pot tried is struck firmly enough to get there.
    private readonly ShotPicker _picker = new(new PoolTableGeometry(), rollingDeceleration: 0.03f * 9.81f * PoolTable.SpeedScale)
    {
        CuePower = p.World.Run(() => GameManager.Instance.CuePower),
        Random = new Random(seed),
    };
    private readonly Random _random = new(seed + 1);
    private bool _broken;
    private int? _called;

    public int Shots { get; private set; }
    public int PocketCalls { get; private set; }
    public int HandPlacements { get; private set; }
    public int BallInHandTurns { get; private set; }

    private CueController Cue => p.Cue;

    /// <summary>Waits for the shooter's turn, does what it asks, and strikes; false once the match is over.</summary>
    public bool PlayTurn()
    {
        if (!p.World.TickUntil(() => Finished || Ready || PocketCallAsked, 120f, 1f / 60f))
            throw new InvalidOperationException("the table never became ready for the next shot");
        if (Finished) return false;

        if (PocketCallAsked)
        {
            var plan = Plan(null);
            _called = plan.Pocket > 0 ? plan.Pocket : _picker.NearestPocket(Balls()[BallNumbering.BlackBall]);
            var pocket = _picker.Pockets.Single(q => q.Number == _called).Centre;
            var at = p.WindowAt(new Vector3(pocket, 0f));
            p.Press(at);
            p.Release(at);
            PocketCalls++;
            return true;
        }

        var state = p.World.Run(() => (InHand: MatchState.Current.HasCueInHand, Called: MatchState.Current.CalledPocket));
        if (state.InHand && _broken)
        {
            BallInHandTurns++;
            if (ChooseHandSpot() is { } spot) PlaceCueBall(spot);
        }
        // The break is taken from hand too: the ball goes somewhere behind the head string first.
        if (!_broken) PlaceCueBall(new Vector2(CueController.HeadLineX - 0.5f, -0.69f + ((float)_random.NextDouble() - 0.5f)));
        var onTable = Balls().Count;
        if (onTable < _ballsLeft) _dryShots = 0;
        _ballsLeft = onTable;
        // Long without a pot, a player stops repeating the shot that keeps failing and stirs the table up.
        var shot = !_broken ? SelfPlayBot.BreakPlan(Balls()) : ++_dryShots > 10 && _dryShots % 3 != 0 ? StirPlan() : Plan(state.Called ? _called : null);
        var angle = shot.AngleDegrees + ((float)_random.NextDouble() * 2f - 1f) * 0.3f;
        AimAt(angle);
        var turn = p.World.Run(() => Cue.TurnCount);
        Pull(Math.Clamp(shot.Steps, 4, PowerSlider.MaxSteps));
        _broken = true;
        _called = null;
        Shots++;
        var aimed = CueAngle;
        var before = string.Join(" ", Balls().Select(kv => FormattableString.Invariant($"{kv.Key}:{kv.Value.X:0.00},{kv.Value.Y:0.00}")));
        if (!p.World.TickUntil(() => p.World.Run(() => Cue.TurnCount) != turn || Finished, 90f, 1f / 60f))
            throw new InvalidOperationException("the shot never ended");
        var after = p.World.Run(() => (MatchState.Current.Phase, GameManager.Instance.OfflinePlayerTurn, MatchState.Current.FaultMessage, MatchState.Current.PlayersHaveTypes));
        Log.Add(FormattableString.Invariant($"shot {Shots} plan {shot.Ball}->{shot.Pocket} {shot.AngleDegrees:0.00}° aimed {aimed:0.00}° steps {shot.Steps} balls {before} => {after} {string.Join(" ", Balls().Select(kv => FormattableString.Invariant($"{kv.Key}:{kv.Value.X:0.00},{kv.Value.Y:0.00}")))}"));
        return !Finished;
    }

    /// <summary>One line per shot, for a failure's message.</summary>
    public List<string> Log { get; } = new();

    public bool Finished => p.World.Run(() => MatchState.Current.Phase == MatchPhase.MatchFinished);

    private bool Ready => p.World.Run(() =>
        Cue.IsShooter && !Cue.IsRolling && !Cue.StruckUnsettled && Cue.ShooterReady
        && MatchState.Current.Phase is MatchPhase.Playing or MatchPhase.BallInHand
        && !(PocketButtonsShown && !MatchState.Current.CalledPocket));

    private bool PocketCallAsked => p.World.Run(() => PocketButtonsShown && !MatchState.Current.CalledPocket && !Cue.IsRolling);

    private bool PocketButtonsShown => Cue.CallPocketsButtons.Any(b => b.ActiveSelf);

    private float CueAngle => p.World.Run(() => CueController.ZAngle(Cue.Cue!.Transform.Rotation));

    /// <summary>
    /// Presses on the cloth beside the cue ball and drags sideways until the cue points at
    /// <paramref name="degrees"/>, watching the cue as a player watches the screen; a drag that runs out of
    /// cloth is lifted and started again.
    /// </summary>
    private void AimAt(float degrees)
    {
        var white = p.WhiteBall;
        // Beside the ball on the side with more cloth, so the press lands on the table and not on the screen's panels.
        var grip = p.WindowAt(white + new Vector3(0f, white.Y < -0.65f ? 1.2f : -1.2f, 0f));
        var at = grip;
        p.Press(at);
        p.Move(at);
        var gain = 0f; // degrees per pixel, signed, learned from the drag itself
        for (var frame = 0; frame < 2000; frame++)
        {
            var error = Wrap(degrees - CueAngle);
            if (MathF.Abs(error) <= AimTolerance) break;
            float dx;
            if (gain == 0f) dx = 3f;
            else dx = Math.Clamp(MathF.Round(error / gain), -24f, 24f);
            if (dx == 0f) dx = MathF.Sign(error / gain);
            var before = CueAngle;
            at += new Vector2(dx, 0f);
            p.Move(at);
            var turned = Wrap(CueAngle - before);
            if (MathF.Abs(turned) > 1e-5f) gain = turned / dx;
            if (at.X is > 180f and < 1100f) continue;
            p.Release(at);
            at = grip;
            p.Press(at);
            p.Move(at);
        }
        p.Release(at);
        var left = Wrap(degrees - CueAngle);
        if (MathF.Abs(left) > 0.2f) throw new InvalidOperationException($"could not aim at {degrees}°, {left}° off");
    }

    /// <summary>Drags the power handle down to the share of <paramref name="steps"/> and lets go.</summary>
    private void Pull(int steps)
    {
        var (handle, end) = p.World.Run(() => (Cue.ShotPowerIndicator!.Cue!.Transform.Position, Cue.ShotPowerIndicator!.PosEnd!.Transform.Position));
        var grip = p.WindowAt(handle);
        var target = Vector2.Lerp(grip, p.WindowAt(end), (steps + 0.5f) / PowerSlider.MaxSteps);
        p.Press(grip);
        for (var k = 1; k <= 8; k++) p.Move(Vector2.Lerp(grip, target, k / 8f));
        p.Release(target);
    }

    /// <summary>Presses on the cue ball, carries it to <paramref name="spot"/> and lets go there.</summary>
    private void PlaceCueBall(Vector2 spot)
    {
        var from = p.WindowAt(p.WhiteBall);
        var to = p.WindowAt(new Vector3(spot, p.WhiteBall.Z));
        p.Press(from);
        for (var k = 1; k <= 12; k++) p.Move(Vector2.Lerp(from, to, k / 12f));
        p.Release(to);
        p.World.TickFrames(5, 1f / 60f);
        var now = p.WhiteBall;
        if (Vector2.Distance(new Vector2(now.X, now.Y), spot) > 0.1f)
            throw new InvalidOperationException($"the cue ball was dragged to {spot} but lies at {now}");
        HandPlacements++;
    }

    private Dictionary<int, Vector2> Balls() => p.World.Run(SelfPlayBot.BallsOnTable);

    private List<int> Targets(IReadOnlyDictionary<int, Vector2> balls) => p.World.Run(() => SelfPlayBot.Targets(balls));

    private ShotPlan Plan(int? pocket)
    {
        var balls = Balls();
        return _picker.Pick(balls[0], balls, Targets(balls), pocket);
    }

    private int _dryShots;
    private int _ballsLeft = int.MaxValue;

    /// <summary>Straight at a legal ball, hard: no pot in mind, the balls just move.</summary>
    private ShotPlan StirPlan()
    {
        var balls = Balls();
        var targets = Targets(balls);
        var n = targets[_random.Next(targets.Count)];
        return new ShotPlan(n, 0, ShotPicker.Angle(Vector2.Normalize(balls[n] - balls[0])), PowerSlider.MaxSteps, 0f, false);
    }

    /// <summary>The free spot with the best pot, or null when no spot offers one.</summary>
    private Vector2? ChooseHandSpot()
    {
        var balls = Balls();
        var targets = Targets(balls);
        var struck = p.World.Run(() => MatchState.Current.BallsWereStruck);
        var maxX = struck ? CueController.MaxPlaceX : CueController.HeadLineX;
        var best = float.MinValue;
        Vector2? chosen = null;
        var others = balls.Where(kv => kv.Key != 0).Select(kv => kv.Value).ToList();
        for (var x = CueController.MinPlaceX + 0.1f; x <= maxX - 0.1f; x += 0.35f)
        {
            for (var y = CueController.MinPlaceY + 0.1f; y <= CueController.MaxPlaceY - 0.1f; y += 0.35f)
            {
                var spot = new Vector2(x, y);
                if (others.Any(o => Vector2.Distance(o, spot) < CueController.FreeSpotDistance + 0.05f)) continue;
                if (_picker.Pockets.Any(q => Vector2.Distance(q.MouthCentre, spot) < 0.7f)) continue;
                if (_picker.BestFromSpot(spot, balls, targets) is not { } found || found.Score <= best) continue;
                best = found.Score;
                chosen = spot;
            }
        }
        return chosen;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
