using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.Table;
using Xunit.Abstractions;

namespace Baize.Game.Tests.Table;

/// <summary>
/// Balls at the strongest cue's full pull, and three times it, into the cushions, the jaws and other
/// balls: at every physics step no ball in play may stand outside the table, inside a cushion, a jaw or a
/// pocket's back, or inside another ball. The world moves balls by time of impact, so it keeps this by
/// itself: the table has no second anti-tunnelling sweep on top of it.
/// </summary>
public sealed class FastBallTests(ITestOutputHelper output)
{
    private const float Step = 0.01f;
    private const int StrongestCuePower = 10;

    /// <summary>How far a ball may reach into a wall or another ball: well under the world's contact offset.</summary>
    private const float Tolerance = 0.01f;

    /// <summary>The cue ball's speed after a full pull of the slider with the strongest cue.</summary>
    private static readonly float FullPull =
        PoolTable.StrikeStrengthPerStep(StrongestCuePower) * PowerSlider.MaxSteps / PoolTable.BallMass;

    private static readonly PoolTableGeometry G = new();

    [Theory]
    // Into the long cushion (top rail), θ from the rail.
    [InlineData("long", 90, 1f)]
    [InlineData("long", 60, 1f)]
    [InlineData("long", 30, 1f)]
    [InlineData("long", 12, 1f)]
    [InlineData("long", 90, 3f)]
    [InlineData("long", 30, 3f)]
    // Into the short cushion (foot rail).
    [InlineData("short", 90, 1f)]
    [InlineData("short", 45, 1f)]
    [InlineData("short", 20, 1f)]
    [InlineData("short", 90, 3f)]
    [InlineData("short", 20, 3f)]
    public void ABallDrivenIntoACushionStaysOnTheTable(string rail, float degreesFromRail, float speedFactor)
    {
        var t = Table();
        var a = degreesFromRail * MathF.PI / 180f;
        // Well away from the pockets, so the ball meets the rubber itself.
        var (target, dir) = rail == "long"
            ? (new Vector2(-2.5f, G.MaxBallY), new Vector2(MathF.Cos(a), MathF.Sin(a)))
            : (new Vector2(G.MaxBallX, -0.69f), new Vector2(MathF.Sin(a), MathF.Cos(a)));
        Launch(t, 3, target - dir * 1.5f, dir, FullPull * speedFactor);
        AssertStaysOnTable(t);
    }

    [Theory]
    // Pocket, which jaw point, approach off the pocket's axis (°), where the centre line passes the point (radii).
    [InlineData(3, 'A', 0, 0f, 1f)]
    [InlineData(3, 'A', 30, 0f, 1f)]
    [InlineData(3, 'B', -30, 0.5f, 1f)]
    [InlineData(3, 'B', 45, -0.5f, 1f)]
    [InlineData(2, 'A', 0, 0f, 1f)]
    [InlineData(2, 'B', 40, 0.5f, 1f)]
    [InlineData(5, 'A', -40, -0.5f, 1f)]
    [InlineData(3, 'A', 30, 0f, 3f)]
    [InlineData(2, 'B', 40, 0.5f, 3f)]
    public void ABallDrivenOntoAJawPointStaysOnTheTable(int pocketNumber, char jaw, float degreesOffAxis, float offsetRadii,
        float speedFactor)
    {
        var t = Table();
        var pocket = G.Pockets()[pocketNumber - 1];
        var point = jaw == 'A' ? pocket.MouthA : pocket.MouthB;
        var dir = Rotate(G.PocketAxis(pocket), degreesOffAxis);
        var target = point + new Vector2(-dir.Y, dir.X) * offsetRadii * G.BallRadius;
        Launch(t, 3, target - dir * 1.5f, dir, FullPull * speedFactor);
        AssertStaysOnTable(t);
    }

    [Theory]
    // A cut on a ball at the centre spot: how far off full the centre line passes (radii).
    [InlineData("cut", 0f, 1f)]
    [InlineData("cut", 1f, 1f)]
    [InlineData("cut", 1.7f, 1f)]
    [InlineData("cut", 1.97f, 1f)]
    [InlineData("cut", 0f, 3f)]
    [InlineData("cut", 1.7f, 3f)]
    // A ball frozen to the long cushion, struck full and at a slant (the slant in radii, as for a cut).
    [InlineData("frozen", 0f, 1f)]
    [InlineData("frozen", 1f, 1f)]
    [InlineData("frozen", 0f, 3f)]
    // Two balls head-on, each at the speed.
    [InlineData("headon", 0f, 1f)]
    [InlineData("headon", 0.8f, 1f)]
    [InlineData("headon", 0f, 3f)]
    public void ABallDrivenIntoAnotherStaysOnTheTableAndOutOfIt(string layout, float offsetRadii, float speedFactor)
    {
        var t = Table();
        var v = FullPull * speedFactor;
        var r = G.BallRadius;
        switch (layout)
        {
            case "cut":
                t.Place(5, 0f, -0.69f);
                Launch(t, 3, new Vector2(-1.5f, -0.69f + offsetRadii * r), Vector2.UnitX, v);
                break;
            case "frozen":
                t.Place(5, 0f, G.MaxBallY);
                var dir = Vector2.Normalize(new Vector2(0.6f, 1f));
                Launch(t, 3, new Vector2(0f, G.MaxBallY) - dir * 1.5f + new Vector2(-dir.Y, dir.X) * offsetRadii * r, dir, v);
                break;
            default:
                Launch(t, 5, new Vector2(1.5f, -0.69f + offsetRadii * r), -Vector2.UnitX, v);
                Launch(t, 3, new Vector2(-1.5f, -0.69f), Vector2.UnitX, v);
                break;
        }
        AssertStaysOnTable(t);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(0f, 3f)]
    public void TheCueBallDrivenIntoTheFullRackLeavesEveryBallOnTheTable(float degreesOff, float speedFactor)
    {
        var t = new TableFixture(GameMode.EightBall);
        var from = new Vector2(G.HeadSpot.X, G.HeadSpot.Y);
        var dir = Rotate(Vector2.Normalize(new Vector2(G.FootSpot.X, G.FootSpot.Y) - from), degreesOff);
        Launch(t, 0, from, dir, FullPull * speedFactor);
        AssertStaysOnTable(t);
    }

    private static TableFixture Table()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        return t;
    }

    private static void Launch(TableFixture t, int n, Vector2 from, Vector2 dir, float speed)
    {
        Assert.True(G.InPlayingArea(from), $"ball {n} would start off the table at {from}");
        t.Place(n, from.X, from.Y);
        t.Run(() => t.Body(n).Velocity = new Vector3(Vector2.Normalize(dir) * speed, 0f));
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Steps until every ball rests (at most 10 s), checking the table after every step.</summary>
    private void AssertStaysOnTable(TableFixture t)
    {
        var r = G.BallRadius;
        var deepest = 0f;
        var steps = 0;
        for (; steps < 1000; steps++)
        {
            t.Tick(1, Step);
            var inPlay = new List<(int N, Vector3 P)>();
            var moving = false;
            t.Run(() =>
            {
                var host = PhysicsHost.Current;
                for (var n = 0; n < 16; n++)
                {
                    var ball = t.Ball(n);
                    var w = t.Watcher(n);
                    if (!ball.ActiveInHierarchy || !w.BallActive || w.Potted) continue;
                    var p = t.Body(n).Position;
                    var xy = new Vector2(p.X, p.Y);
                    Assert.True(G.InPlayingArea(xy, Tolerance) || InAPocket(xy),
                        $"ball {n} off the table at {xy} after {steps + 1} steps");
                    Assert.False(host.CheckSphere(p, r - Tolerance, 1 << TableLayers.Default),
                        $"ball {n} inside a wall at {xy} after {steps + 1} steps");
                    foreach (var (m, q) in inPlay)
                    {
                        var gap = Vector3.Distance(p, q) - 2f * r;
                        deepest = MathF.Min(deepest, gap);
                        Assert.True(gap > -Tolerance, $"balls {m} and {n} overlap by {-gap} after {steps + 1} steps");
                    }
                    inPlay.Add((n, p));
                    if (t.Body(n).Velocity.LengthSquared() > 1e-6f) moving = true;
                }
            });
            if (!moving) break;
        }
        output.WriteLine($"steps {steps + 1}, deepest ball overlap {MathF.Max(0f, -deepest):0.00000}");
    }

    /// <summary>
    /// Between a pocket's jaws, from its back out to a little in front of its mouth (a ball entering the
    /// mouth has its centre beyond the playing area's limits there; the wall check covers the rest).
    /// </summary>
    private static bool InAPocket(Vector2 p)
    {
        foreach (var pocket in G.Pockets())
        {
            var axis = G.PocketAxis(pocket);
            var back = axis * (pocket.Number is 2 or 5 ? G.SidePocketDepth : G.CornerPocketDepth);
            var front = -axis * 3f * G.BallRadius;
            Vector2[] quad = [pocket.MouthA + front, pocket.MouthB + front, pocket.MouthB + back, pocket.MouthA + back];
            var sign = 0;
            var inside = true;
            for (var i = 0; i < 4 && inside; i++)
            {
                var e = quad[(i + 1) % 4] - quad[i];
                var d = p - quad[i];
                var s = MathF.Sign(e.X * d.Y - e.Y * d.X);
                if (s == 0) continue;
                if (sign == 0) sign = s;
                else if (s != sign) inside = false;
            }
            if (inside) return true;
        }
        return false;
    }
}
