using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>A lone ball against the cushions: what the nose's grip does to its spin, and what it may not do.</summary>
public class CushionTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(PoolTable.CushionNoseHeight)]
    [InlineData(0.4f)]
    [InlineData(0.9f)]
    public void ACushionNeverGivesABallEnergy(float nose)
    {
        // Random speeds, spins and angles into the long cushion, the short one and a corner's jaws.
        var random = new Random(7);
        for (var n = 0; n < 300; n++)
        {
            var sim = LoneBall(nose);
            var ball = sim.CueBall;
            var g = sim.Table.Geometry;
            var r = ball.Radius;
            var speed = 0.2f + 24.8f * random.NextSingle();
            var off = (random.NextSingle() * 2f - 1f) * 80f * MathF.PI / 180f;
            Vector2 start, normalIn;
            switch (n % 3)
            {
                case 0:
                    start = new Vector2(-4f + 3f * random.NextSingle(), g.MaxBallY - 0.05f);
                    normalIn = Vector2.UnitY;
                    break;
                case 1:
                    start = new Vector2(g.MaxBallX - 0.05f, -2.5f + 3.5f * random.NextSingle());
                    normalIn = Vector2.UnitX;
                    break;
                default:
                    start = new Vector2(g.MaxBallX - 0.3f, g.MaxBallY - 0.3f) + new Vector2(random.NextSingle(), random.NextSingle()) * 0.1f;
                    normalIn = Vector2.Normalize(new Vector2(1f, 1f));
                    off *= 0.5f;
                    break;
            }
            var (s, c) = MathF.SinCos(off);
            var dir = new Vector2(normalIn.X * c - normalIn.Y * s, normalIn.X * s + normalIn.Y * c);
            sim.Place(0, new Vector3(start, 0f));
            ball.Velocity = new Vector3(dir * speed, 0f);
            var spinScale = 3f * speed / r;
            ball.AngularVelocity = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f,
                random.NextSingle() * 2f - 1f) * spinScale;

            var hits = 0;
            ball.CollisionBegan += _ => hits++;
            for (var step = 0; step < 40; step++)
            {
                var before = ball.KineticEnergy;
                var seen = hits;
                sim.Step();
                if (sim.IsPotted(0)) break;
                if (hits == seen) continue;
                Assert.True(ball.KineticEnergy <= before * (1f + 1e-5f) + 1e-7f,
                    $"case {n}: energy {before:G6} -> {ball.KineticEnergy:G6} at a wall, speed {speed:F2}, {off * 180f / MathF.PI:F1}°");
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(PoolTable.CushionNoseHeight)]
    [InlineData(0.9f)]
    public void ABallWithoutSpinBouncesStraightBackAtTheCushionsRestitution(float nose)
    {
        var sim = LoneBall(nose);
        var ball = sim.CueBall;
        sim.Place(0, new Vector3(-1.5f, sim.Table.Geometry.MaxBallY - 0.02f, 0f));
        ball.Velocity = new Vector3(0f, 6f, 0f);
        var before = Vector3.Zero;
        ball.CollisionBegan += c => before = c.RelativeVelocity;
        while (before == Vector3.Zero) sim.Step();
        Assert.Equal(0.85f * before.Y, -ball.Velocity.Y, 2);
        Assert.Equal(0f, ball.Velocity.X, 5);
    }

    /// <summary>
    /// A rolling ball straight into the cushion: at the nose the rail takes most of its topspin off, so
    /// it rolls away with well over half its speed; a rail gripping at the centre height left the whole
    /// topspin to fight the rebound on the cloth, and the ball crept away with a third.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.28f, 0.36f)]
    [InlineData(PoolTable.CushionNoseHeight, 0.55f, 0.7f)]
    public void ARollingBallComesOffTheCushionRollingAtAShareOfItsSpeed(float nose, float min, float max)
    {
        var sim = LoneBall(nose);
        var ball = sim.CueBall;
        var r = ball.Radius;
        sim.Place(0, new Vector3(-1.5f, sim.Table.Geometry.MaxBallY - 0.3f, 0f));
        var v = new Vector3(0f, 4f, 0f);
        ball.Velocity = v;
        ball.AngularVelocity = Vector3.Cross(v, Vector3.UnitZ) / r;
        var atRail = 0f;
        ball.CollisionBegan += c => atRail = c.RelativeVelocity.Y;
        var toCloth = new Vector3(0f, 0f, r);
        while (sim.Time < 5f)
        {
            sim.Step();
            var slip = ball.Velocity + Vector3.Cross(ball.AngularVelocity, toCloth);
            if (atRail > 0f && ball.Velocity.Y < 0f && slip.Length() < 1e-3f) break;
        }
        Assert.True(atRail > 0f);
        Assert.InRange(-ball.Velocity.Y / atRail, min, max);
    }

    private static TableSimulation LoneBall(float nose)
    {
        var sim = new TableSimulation();
        for (var n = 1; n < 16; n++) sim.Balls[n].Enabled = false;
        foreach (var c in sim.Table.Cushions.Concat(sim.Table.Jaws)) c.NoseHeight = nose;
        return sim;
    }
}
