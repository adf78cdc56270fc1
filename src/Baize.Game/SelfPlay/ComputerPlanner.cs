using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;
using Baize.Game.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// Chooses the computer opponent's shot by playing candidates out on its own copy of the table: the
/// picker's best pots at a few strengths (with draw and follow when the level spins the ball), kept when
/// the ball drops and the cue ball stops where the next pot is easy; a safety, which leaves the opponent
/// nothing, when no pot plays out well. Pure table physics: no scene, no world.
/// </summary>
public sealed class ComputerPlanner
{
    /// <summary>The hit-point offset at the selector's full reach, in world units.</summary>
    public static readonly float MaxSpinOffset = SpinController.MaxRadius / -SpinController.SpinDivisor;

    private const float WinValue = 100f;
    private const float PotValue = 10f;
    private const float FoulValue = -9f;
    private const float SimulatedSeconds = 12f;

    /// <summary>Below this share of a pot's worth (a pot that mostly misses) a safety is looked for.</summary>
    private const float SafetyBelow = 0.6f;

    private static readonly float[] _strengths = [1f, 1.35f, 1.8f];
    private static readonly float[] _spins = [0.7f, -0.7f];
    private static readonly float[] _safetyCuts = [-0.7f, -0.35f, 0f, 0.35f, 0.7f];

    private readonly ShotPicker _picker;
    private readonly int _cuePower;
    private readonly ComputerSkill _skill;
    private readonly Random _random;
    private readonly TableSimulation _sim = new();
    private readonly int[] _pocketOf = new int[16];
    private int _firstContact;
    private bool _railAfterContact;

    public ComputerPlanner(ShotPicker picker, int cuePower, ComputerSkill skill, Random random)
    {
        _picker = picker;
        _cuePower = cuePower;
        _skill = skill;
        _random = random;
        foreach (var ball in _sim.Balls)
        {
            ball.TriggerEntered += OnTrigger;
            ball.CollisionBegan += OnCollision;
        }
    }

    /// <summary>Shots played out on the copy so far.</summary>
    public int Simulations { get; private set; }

    public ShotPlan Plan(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, TurnTargets targets, int? pocket) =>
        Weigh(cue, balls, targets, pocket).Plan;

    /// <summary>
    /// With ball in hand, the best of <paramref name="spots"/> (the picker's favourites) by the shot each
    /// leaves once played out; null when the level plays nothing out.
    /// </summary>
    public Vector2? BestSpot(IReadOnlyList<Vector2> spots, IReadOnlyDictionary<int, Vector2> balls, TurnTargets targets, int? pocket)
    {
        if (!_skill.Simulates || spots.Count == 0) return null;
        Vector2? best = null;
        var bestValue = float.MinValue;
        foreach (var spot in spots)
        {
            var placed = balls.Where(kv => kv.Key != 0).ToDictionary(kv => kv.Key, kv => kv.Value);
            placed[0] = spot;
            var value = Weigh(spot, placed, targets, pocket).Value;
            if (value > bestValue)
            {
                bestValue = value;
                best = spot;
            }
        }
        return best;
    }

    private (ShotPlan Plan, float Value) Weigh(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, TurnTargets targets, int? pocket)
    {
        var pots = _picker.Pots(cue, balls, targets.Now, pocket);
        if (!_skill.Simulates)
        {
            if (pots.Count > 0) return (pots[0], 0f);
            return _random.NextDouble() < _skill.SafetyPreference ? Safety(cue, balls, targets, pocket) : (_picker.PlainHit(cue, balls, targets.Now), 0f);
        }

        var scored = new List<(ShotPlan Plan, float Value)>();
        var strengths = _skill.Candidates > 2 ? _strengths : _strengths.AsSpan(0, 2).ToArray();
        foreach (var pot in pots.Take(_skill.Candidates))
        {
            var spins = _random.NextDouble() < _skill.SpinUse ? _spins : [];
            foreach (var k in strengths)
            {
                var steps = Math.Clamp((int)MathF.Round(pot.Steps * k), ShotPicker.MinPotSteps, PowerSlider.MaxSteps);
                var plain = pot with { Steps = steps };
                scored.Add((plain, Value(plain, cue, balls, targets, pocket)));
                foreach (var spin in spins)
                {
                    var spun = plain with { Spin = spin };
                    scored.Add((spun, Value(spun, cue, balls, targets, pocket)));
                }
            }
        }
        // A shot that only drops when struck perfectly is worth less to a player who strays: the best few
        // are played again a little off line either way, and judged on all three.
        var spread = MathF.Max(_skill.AimErrorDegrees, 0.2f);
        var judged = scored.OrderByDescending(s => s.Value).Take(3).Select(s =>
        {
            var left = Value(s.Plan with { AngleDegrees = s.Plan.AngleDegrees - spread }, cue, balls, targets, pocket);
            var right = Value(s.Plan with { AngleDegrees = s.Plan.AngleDegrees + spread }, cue, balls, targets, pocket);
            return (s.Plan, Value: (s.Value + left + right) / 3f);
        }).OrderByDescending(s => s.Value).ToList();

        var best = judged.Count > 0 ? judged[0] : (Plan: _picker.PlainHit(cue, balls, targets.Now), Value: float.MinValue);
        // Below a pot's worth the ball usually stays up: a safety may leave the opponent less.
        if (best.Value < PotValue * SafetyBelow && _random.NextDouble() < _skill.SafetyPreference)
        {
            var safety = Safety(cue, balls, targets, pocket);
            if (safety.Value > best.Value) return safety;
        }
        return best;
    }

    /// <summary>The hit that leaves the opponent the worst next pot, legally; the picker's plain hit when none plays out.</summary>
    private (ShotPlan Plan, float Value) Safety(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, TurnTargets targets, int? pocket)
    {
        var r = _picker.BallRadius;
        (ShotPlan Plan, float Value) best = (_picker.PlainHit(cue, balls, targets.Now), float.MinValue);
        var near = targets.Now.Where(balls.ContainsKey).OrderBy(n => Vector2.Distance(balls[n], cue)).Take(4);
        foreach (var n in near)
        {
            var b = balls[n];
            var d = Vector2.Distance(cue, b);
            if (d < 1e-3f) continue;
            var dir = (b - cue) / d;
            var half = MathF.Asin(MathF.Min(1f, 2f * r / d)) * 180f / MathF.PI;
            foreach (var cut in _safetyCuts)
            {
                foreach (var run in new[] { 1.2f, 3.5f })
                {
                    var steps = Math.Clamp(_picker.StepsFor(d, run, MathF.Max(0.3f, MathF.Cos(cut * half * MathF.PI / 180f))), ShotPicker.MinTouchSteps, PowerSlider.MaxSteps);
                    var plan = new ShotPlan(n, pocket ?? _picker.NearestPocket(b), ShotPicker.Angle(dir) + cut * half, steps, 0f, false);
                    var value = Value(plan, cue, balls, targets, pocket);
                    if (value > best.Value) best = (plan, value);
                }
            }
        }
        return best;
    }

    /// <summary>Plays the shot out on the copy and values where it leaves the game for the shooter.</summary>
    private float Value(ShotPlan plan, Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, TurnTargets targets, int? pocket)
    {
        Simulations++;
        for (var n = 0; n < 16; n++)
        {
            _pocketOf[n] = 0;
            if (balls.TryGetValue(n, out var p)) _sim.Place(n, new Vector3(p, 0f));
            else _sim.Balls[n].Enabled = false;
        }
        _sim.Potted.Clear();
        _firstContact = 0;
        _railAfterContact = false;
        var a = plan.AngleDegrees * MathF.PI / 180f;
        _sim.Strike(new Vector2(MathF.Cos(a), MathF.Sin(a)), plan.Steps, _cuePower, new Vector3(0f, 0f, -plan.Spin * MaxSpinOffset));
        _sim.RunUntilRest(SimulatedSeconds);

        var potted = _sim.Potted;
        var decider = targets.Mode == Core.GameMode.NineBall ? 9 : Core.BallNumbering.BlackBall;
        var foul = potted.Contains(0) || _firstContact == 0 || !targets.Now.Contains(_firstContact)
            || (!_railAfterContact && potted.Count == 0);
        if (potted.Contains(decider))
        {
            if (foul) return -WinValue;
            if (targets.Mode == Core.GameMode.NineBall || targets.Wins(decider)) return WinValue;
            return -WinValue;
        }
        if (foul) return FoulValue;

        var left = new Dictionary<int, Vector2>();
        for (var n = 0; n < 16; n++)
            if (balls.ContainsKey(n) && !potted.Contains(n)) left[n] = Flat(_sim.Balls[n].Position);
        var cueAfter = left[0];
        var own = potted.Where(n => n != 0 && (targets.Now.Contains(n) || targets.Mode == Core.GameMode.NineBall)).ToList();
        // A called pocket counts only for its own ball in its own pocket.
        var made = pocket is { } called ? own.Any(n => n == plan.Ball && _pocketOf[n] == called) : own.Count > 0;
        if (made)
        {
            var next = targets.ShooterNext(left.Keys, own[0]);
            var position = next.Count == 0 ? 0f : _picker.BestPot(cueAfter, left, next)?.Score ?? -1.5f;
            return PotValue + Math.Clamp(position, -3f, 3f);
        }
        var theirs = targets.OpponentNext(left.Keys, 0);
        var leave = theirs.Count == 0 ? -2f : _picker.BestPot(cueAfter, left, theirs)?.Score ?? -2f;
        return -Math.Clamp(leave, -2f, 3f);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private void OnTrigger(PhysicsContact contact)
    {
        if (!contact.OtherTag.StartsWith("Pot", StringComparison.Ordinal)) return;
        var n = Index((RigidBody)contact.Self);
        if (n >= 0 && _pocketOf[n] == 0 && int.TryParse(contact.OtherTag.AsSpan(3), out var pocket)) _pocketOf[n] = pocket;
    }

    private void OnCollision(PhysicsContact contact)
    {
        var n = Index((RigidBody)contact.Self);
        if (n == 0 && _firstContact == 0 && contact.OtherTag.StartsWith("Ball", StringComparison.Ordinal)
            && int.TryParse(contact.OtherTag.AsSpan(4), out var hit))
            _firstContact = hit;
        else if (_firstContact != 0 && contact.OtherTag == PoolTable.CushionTag) _railAfterContact = true;
    }

    private int Index(RigidBody body)
    {
        for (var n = 0; n < 16; n++)
            if (_sim.Balls[n] == body) return n;
        return -1;
    }
}
