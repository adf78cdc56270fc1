using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// Picks a shot as a modest player would: a legal ball into a pocket by the ghost-ball aim with clear
/// paths and a cut it can make, struck hard enough to get there; failing that, a straight hit on the
/// nearest legal ball. Pure geometry over ball centres in the table plane.
/// </summary>
public sealed class ShotPicker
{
    /// <summary>Speed one slider step gives the table's cue ball with a cue of <paramref name="cuePower"/>.</summary>
    public static float SpeedPerStep(int cuePower) => PoolTable.StrikeStrengthPerStep(cuePower) / PoolTable.BallMass;

    /// <summary>Varies the plain hits, so two players without a pot do not repeat one position for ever.</summary>
    public Random? Random { get; init; }

    /// <summary>The power stat of the cue the bot plays with.</summary>
    public int CuePower { get; init; }

    private float ShotSpeedPerStep => SpeedPerStep(CuePower);
    public const float MaxCutDegrees = 70f;

    /// <summary>The softest pot the bot plays: a pot is missed short far more often than long.</summary>
    public const int MinPotSteps = 3;
    /// <summary>The softest plain hit, enough to drive a ball on to a cushion.</summary>
    public const int MinHitSteps = 5;
    /// <summary>The softest touch on a ball in a pocket's jaws.</summary>
    public const int MinTouchSteps = 2;

    private readonly PoolTableGeometry _table;
    private readonly float _rollingDeceleration;

    /// <param name="rollingDeceleration">How fast a rolling ball slows; by default the table cloth's.</param>
    public ShotPicker(PoolTableGeometry table, float? rollingDeceleration = null)
    {
        _table = table;
        Pockets = table.Pockets();
        _rollingDeceleration = rollingDeceleration ?? _cloth.RollingFriction * _cloth.Gravity;
    }

    private static readonly ClothSettings _cloth = new();

    /// <summary>The table's six pockets, built once: the geometry never changes after creation.</summary>
    public IReadOnlyList<TablePocket> Pockets { get; }

    private float R => _table.BallRadius;

    public float BallRadius => _table.BallRadius;

    /// <summary>The best pot from <paramref name="cue"/>, else a plain hit on the nearest legal ball.</summary>
    public ShotPlan Pick(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets, int? pocket = null)
    {
        var best = BestPot(cue, balls, targets, pocket);
        if (best is { } pot) return pot;
        return SafeHit(cue, balls, targets);
    }

    /// <summary>The best pot or null when none is makeable.</summary>
    public ShotPlan? BestPot(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets, int? onlyPocket = null)
    {
        ShotPlan? best = null;
        foreach (var n in targets)
        {
            if (!balls.TryGetValue(n, out var b)) continue;
            foreach (var pocket in Pockets)
            {
                if (onlyPocket is { } only && pocket.Number != only) continue;
                var plan = TryPot(cue, n, b, pocket, balls);
                if (plan is { } p && (best is null || p.Score > best.Value.Score)) best = p;
            }
        }
        return best;
    }

    /// <summary>Every makeable pot, the picker's best first.</summary>
    public List<ShotPlan> Pots(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets, int? onlyPocket = null)
    {
        var pots = new List<ShotPlan>();
        foreach (var n in targets)
        {
            if (!balls.TryGetValue(n, out var b)) continue;
            foreach (var pocket in Pockets)
            {
                if (onlyPocket is { } only && pocket.Number != only) continue;
                if (TryPot(cue, n, b, pocket, balls) is { } p) pots.Add(p);
            }
        }
        pots.Sort((x, y) => y.Score.CompareTo(x.Score));
        return pots;
    }

    /// <summary>The plain hit a modest player takes when no pot is on.</summary>
    public ShotPlan PlainHit(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets) => SafeHit(cue, balls, targets);

    private ShotPlan? TryPot(Vector2 cue, int n, Vector2 b, TablePocket pocket, IReadOnlyDictionary<int, Vector2> balls)
    {
        var aimPoint = pocket.MouthCentre + 0.15f * (pocket.Centre - pocket.MouthCentre);
        var toPocket = aimPoint - b;
        var d2 = toPocket.Length();
        if (d2 < 1e-4f) return null;
        var objectDir = toPocket / d2;
        // Side pockets take only balls coming in roughly along their axis.
        var axis = _table.PocketAxis(pocket);
        if (Vector2.Dot(objectDir, axis) < (pocket.Number is 2 or 5 ? 0.6f : 0.3f)) return null;
        var ghost = b - objectDir * 2f * R;
        var toGhost = ghost - cue;
        var d1 = toGhost.Length();
        if (d1 < 1e-3f) return null;
        var cueDir = toGhost / d1;
        var cosCut = Vector2.Dot(cueDir, objectDir);
        if (cosCut < MathF.Cos(MaxCutDegrees * MathF.PI / 180f)) return null;
        if (!_table.InPlayingArea(ghost, 0.01f)) return null;
        foreach (var (m, p) in balls)
        {
            if (m == n || m == 0) continue;
            if (DistanceToSegment(p, cue, ghost) < 2f * R) return null;
            if (DistanceToSegment(p, b, aimPoint) < 2f * R) return null;
        }
        var steps = StepsFor(d1, d2, cosCut);
        if (steps > 50) return null;
        var score = 3f * cosCut - 0.15f * (d1 + d2) - (steps > 45 ? 0.5f : 0f);
        // Nearly straight in, the rolling cue ball follows the object ball; too near the pocket it follows it down.
        var u = MathF.Sqrt((d2 * 1.15f + 0.4f) / Reach(1f));
        var follow = Reach(2f / 7f * u / 0.98f);
        if (cosCut > 0.94f && follow > d2 - 0.3f) score -= 2.5f;
        // On a cut the cue ball leaves along the tangent line: a pocket on that line within its run is a scratch.
        var tangent = cueDir - objectDir * cosCut;
        if (tangent.LengthSquared() > 1e-6f)
        {
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - cosCut * cosCut));
            var run = Reach(u / 0.98f / MathF.Max(cosCut, 0.2f) * sin) + 0.5f;
            var t = Vector2.Normalize(tangent);
            foreach (var other in Pockets)
            {
                var rel = other.MouthCentre - ghost;
                var along = Vector2.Dot(rel, t);
                if (along > 0f && along < run && MathF.Abs(rel.X * t.Y - rel.Y * t.X) < 0.35f) score -= 2.5f;
            }
        }
        return new ShotPlan(n, pocket.Number, Angle(cueDir), Math.Clamp(steps, MinPotSteps, 50), score, true);
    }

    /// <summary>
    /// Slider steps for a cue ball to run <paramref name="d1"/> and then drive a ball <paramref name="d2"/>
    /// at the cut's cosine; more than 50 when the shot is out of reach.
    /// </summary>
    public int StepsFor(float d1, float d2, float cosCut)
    {
        // The object ball leaves without spin, slides, then rolls: it runs Reach(1) u² for a start speed u.
        var u = MathF.Sqrt((d2 * 1.15f + 0.4f) / Reach(1f));
        var atContact = u / (0.98f * MathF.Max(cosCut, 0.2f));
        float lo = 0f, hi = ShotSpeedPerStep * 60f;
        if (SpeedAfter(hi, d1) < atContact) return 999;
        for (var i = 0; i < 30; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (SpeedAfter(mid, d1) < atContact) lo = mid;
            else hi = mid;
        }
        return (int)MathF.Ceiling(hi / ShotSpeedPerStep);
    }

    private float Sliding => SlidingFriction * _cloth.Gravity;

    /// <summary>Felt sliding friction (μs); by default the table felt's.</summary>
    public float SlidingFriction { get; init; } = PoolTableMaterials.CreateDefault().Felt.DynamicFriction;

    /// <summary>How far a ball struck at <paramref name="v0"/> without spin runs before it stops.</summary>
    public float Reach(float v0)
    {
        var v1 = 5f / 7f * v0;
        return (v0 * v0 - v1 * v1) / (2f * Sliding) + v1 * v1 / (2f * _rollingDeceleration);
    }

    /// <summary>The speed of a ball struck at <paramref name="v0"/> after <paramref name="d"/>: sliding, then rolling.</summary>
    public float SpeedAfter(float v0, float d)
    {
        var v1 = 5f / 7f * v0;
        var slide = (v0 * v0 - v1 * v1) / (2f * Sliding);
        if (d <= slide) return MathF.Sqrt(MathF.Max(0f, v0 * v0 - 2f * Sliding * d));
        return MathF.Sqrt(MathF.Max(0f, v1 * v1 - 2f * _rollingDeceleration * (d - slide)));
    }

    private ShotPlan SafeHit(Vector2 cue, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets)
    {
        ShotPlan? best = null;
        var bestDistance = float.MaxValue;
        var anyBlocked = (ShotPlan?)null;
        ShotPlan? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var n in targets)
        {
            if (!balls.TryGetValue(n, out var b)) continue;
            var d = Vector2.Distance(cue, b);
            if (d < 1e-3f) continue;
            var dir = (b - cue) / d;
            var angle = Angle(dir);
            // Pockets near the ball or just beyond it on a full hit: a ball in their jaws is only touched.
            var jaws = Pockets.Where(pk => Vector2.Distance(pk.MouthCentre, b) < 1f || Behind(pk, b, dir)).ToList();
            // A ball frozen to the cue ball is played thin, so the cue ball comes away from it.
            if (d < 2f * R + 0.03f) angle += 50f;
            else if (Random is { } rng && jaws.Count == 0)
            {
                // Anywhere on the ball's near half: a full hit, a thin one, either side.
                var half = MathF.Asin(MathF.Min(1f, 2f * R / d)) * 180f / MathF.PI;
                angle += ((float)rng.NextDouble() * 2f - 1f) * 0.7f * half;
            }
            // Enough to drive the ball on to a cushion, no more: a full blow sends the cue ball after it.
            // A ball in a pocket's jaws is only touched: hit harder, the cue ball follows it down.
            // Now and then a player gives even such a ball a proper hit, or two careful players touch it for ever.
            var inJaws = jaws.Count > 0 && (Random is null || Random.NextDouble() < 0.75);
            if (inJaws && d >= 2f * R + 0.03f)
            {
                // Thin, on the side away from the pocket, so the cue ball glances off along the rail.
                var half = MathF.Asin(MathF.Min(1f, 2f * R / d)) * 180f / MathF.PI;
                var toPocket = jaws[0].MouthCentre - cue;
                var side = dir.X * toPocket.Y - dir.Y * toPocket.X > 0f ? -1f : 1f;
                angle = Angle(dir) + side * 0.75f * half;
            }
            var steps = inJaws ? Math.Clamp(StepsFor(d, 0.1f, 1f), MinTouchSteps, 50) : Math.Clamp(StepsFor(d, 2.5f, 1f), MinHitSteps, 50);
            var plan = new ShotPlan(n, NearestPocket(b), angle, steps, d < 2f * R + 0.03f ? -15f : -10f, false);
            anyBlocked ??= plan;
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = plan;
            }
            var clear = balls.All(kv => kv.Key == n || kv.Key == 0 || DistanceToSegment(kv.Value, cue, b) >= 2f * R);
            if (clear && d >= 2f * R + 0.03f && d < bestDistance)
            {
                bestDistance = d;
                best = plan;
            }
        }
        // A clear ball out of reach only rolls the cue ball to and fro; the nearest ball at all moves the game on.
        // Any ball that gave a clear hit also counted for the nearest, so the clear one needs no second look.
        var reach = Reach(ShotSpeedPerStep * 50f) - 0.3f;
        if (best is not null && bestDistance <= reach) return best.Value;
        return nearest ?? anyBlocked ?? new ShotPlan(0, 1, 0f, 40, -20f, false);
    }

    /// <summary>Scores a cue-ball spot for ball in hand: the best pot from there, or nothing.</summary>
    public ShotPlan? BestFromSpot(Vector2 spot, IReadOnlyDictionary<int, Vector2> balls, IReadOnlyCollection<int> targets, int? pocket = null)
    {
        var withCue = balls.Where(kv => kv.Key != 0).ToDictionary(kv => kv.Key, kv => kv.Value);
        withCue[0] = spot;
        return BestPot(spot, withCue, targets, pocket);
    }

    /// <summary>A pocket just beyond ball <paramref name="b"/> on a full hit along <paramref name="dir"/>: the cue ball would follow into it.</summary>
    private static bool Behind(TablePocket pocket, Vector2 b, Vector2 dir)
    {
        var rel = pocket.MouthCentre - b;
        var along = Vector2.Dot(rel, dir);
        return along > -0.2f && along < 2f && MathF.Abs(rel.X * dir.Y - rel.Y * dir.X) < 0.6f;
    }

    /// <summary>The pocket closest to a ball: what a player calls when no pot is on.</summary>
    public int NearestPocket(Vector2 b) =>
        Pockets.OrderBy(p => Vector2.Distance(p.MouthCentre, b)).First().Number;

    public static float Angle(Vector2 dir) => MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
