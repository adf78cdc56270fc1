using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>Known shots measured on the table with the cue ball and one object ball.</summary>
public class ShotFidelityTests
{
    private const float MaxSpinOffset = 1.65f / 20f;
    private static readonly Vector2 CueSpot = new(-3.5f, -0.69f);

    /// <summary>A medium pace: a centre-hit cue ball slides about 0.7 wu before it rolls.</summary>
    private const int MediumPace = 11;

    [Fact]
    public void FullBallStunShotStopsTheCueBall()
    {
        var (sim, gap) = StunSetUp(steps: MediumPace);
        sim.Place(1, new Vector3(CueSpot.X + gap, CueSpot.Y, 0f));
        var impact = StrikeAndWatch(sim, new Vector2(1f, 0f), MediumPace, new Vector3(0f, 0f, StunOffset));

        var after = impact.MaxCueSpeedOver(sim, 1.5f);
        sim.RunUntilRest(8f);

        Assert.True(impact.Found, "the cue ball never reached the object ball");
        Assert.True(after < 0.05f * impact.CueSpeed, $"cue ball kept {after / impact.CueSpeed:P1} of its speed");
        Assert.True(sim.Balls[1].Position.X > CueSpot.X + gap + 1f, "the object ball did not take the speed");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    public void StunCutSendsTheCueBallAlongTheTangentLine(float cutDegrees)
    {
        var (sim, gap) = StunSetUp(steps: 30);
        var d = 2f * sim.Table.Geometry.BallRadius;
        var cut = cutDegrees * MathF.PI / 180f;
        // Contact where the spin has worn off: the line of centres is one diameter long at the cut angle.
        sim.Place(1, new Vector3(CueSpot.X + gap - d + d * MathF.Cos(cut), CueSpot.Y + d * MathF.Sin(cut), 0f));
        var impact = StrikeAndWatch(sim, new Vector2(1f, 0f), 30, new Vector3(0f, 0f, StunOffset));
        Assert.True(impact.Found);

        // The tangent line is square to the line of centres, on the side the cue ball was heading.
        var n = impact.LineOfCentres;
        var tangent = Vector2.Normalize(impact.CueVelocity - Vector2.Dot(impact.CueVelocity, n) * n);
        var path = impact.CuePathAfter(sim, 0.6f);

        var angle = AngleDegrees(tangent, path);
        Assert.True(angle < 3f, $"cue ball left {angle:F2}° off the tangent line");
    }

    [Fact]
    public void RollingHalfBallHitDeflectsTheCueBallByAboutThirtyDegrees()
    {
        var sim = new TableSimulation();
        var r = sim.Table.Geometry.BallRadius;
        sim.Place(0, new Vector3(CueSpot, 0f));
        // Far enough for the cue ball to be rolling when it arrives; half-ball: aimed at the object ball's edge.
        sim.Place(1, new Vector3(CueSpot.X + 2.5f, CueSpot.Y + r, 0f));
        var impact = StrikeAndWatch(sim, new Vector2(1f, 0f), MediumPace, default);
        Assert.True(impact.Found);
        Assert.True(impact.CueWasRolling, "the cue ball was still sliding at the hit");

        // Its final line, once the follow has bent it and it rolls straight again.
        impact.CuePathAfter(sim, 0.4f);
        var late = impact.CuePathAfter(sim, 0.2f);
        var angle = AngleDegrees(new Vector2(1f, 0f), late);
        Assert.InRange(angle, 27f, 34f);
    }

    [Theory]
    [InlineData(+1f)]
    [InlineData(-1f)]
    public void DrawComesBackAndFollowGoesOn(float drawOrFollow)
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(CueSpot, 0f));
        sim.Place(1, new Vector3(CueSpot.X + 1.0f, CueSpot.Y, 0f));
        // +z is below the centre: below gives draw, above gives follow.
        var impact = StrikeAndWatch(sim, new Vector2(1f, 0f), 50, new Vector3(0f, 0f, drawOrFollow * MaxSpinOffset));
        Assert.True(impact.Found);
        // The farthest it gets from the hit, back or on: a strong draw reaches the end cushion behind it
        // and may roll back out past the hit once the rail has taken its roll off.
        var travelAfter = 0f;
        while (sim.Time < 12f && !sim.AllAtRest())
        {
            sim.Step();
            var x = sim.CueBall.Position.X - impact.CuePosition.X;
            travelAfter = drawOrFollow > 0 ? MathF.Min(travelAfter, x) : MathF.Max(travelAfter, x);
        }

        var diameter = sim.Table.Geometry.BallDiameter;
        if (drawOrFollow > 0)
            Assert.True(travelAfter < -diameter, $"draw brought the cue ball back only {-travelAfter:F3}");
        else
            Assert.True(travelAfter > diameter, $"follow carried the cue ball on only {travelAfter:F3}");
    }

    [Fact]
    public void SideSpinChangesTheCushionRebound()
    {
        // Straight into the long cushion: plain, with left and with right spin.
        var angles = new float[3];
        var spins = new[] { 0f, 1f, -1f };
        for (var i = 0; i < 3; i++)
        {
            var sim = new TableSimulation();
            sim.Place(0, new Vector3(0.5f, 1.0f, 0f));
            sim.Strike(new Vector2(0f, 1f), 30, 0, new Vector3(spins[i] * MaxSpinOffset, 0f, 0f));
            var hit = false;
            sim.CueBall.CollisionBegan += c => hit |= c.OtherTag == PoolTable.CushionTag;
            while (!hit && sim.Time < 5f) sim.Step();
            Assert.True(hit);
            var start = sim.CueBall.Position;
            for (var s = 0; s < 30; s++) sim.Step();
            var path = new Vector2(sim.CueBall.Position.X - start.X, sim.CueBall.Position.Y - start.Y);
            angles[i] = MathF.Atan2(path.X, -path.Y) * 180f / MathF.PI;
        }
        Assert.InRange(angles[0], -0.5f, 0.5f);
        Assert.True(angles[1] * angles[2] < 0f && MathF.Abs(angles[1]) > 3f && MathF.Abs(angles[2]) > 3f,
            $"rebound angles {angles[0]:F2} / {angles[1]:F2} / {angles[2]:F2}");
    }

    private const float StunOffset = 0.6f * MaxSpinOffset;

    /// <summary>
    /// A stun shot needs the backspin to have just worn off at the hit: find, with the cue ball alone,
    /// how far it runs before its spin turns from draw to follow, and put the object ball there.
    /// </summary>
    private static (TableSimulation Sim, float Gap) StunSetUp(int steps)
    {
        var probe = new TableSimulation();
        probe.Place(0, new Vector3(CueSpot, 0f));
        probe.Strike(new Vector2(1f, 0f), steps, 0, new Vector3(0f, 0f, StunOffset));
        while (probe.CueBall.AngularVelocity.Y > 0f && probe.Time < 5f) probe.Step();
        var run = probe.CueBall.Position.X - CueSpot.X;
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(CueSpot, 0f));
        return (sim, run + 2f * sim.Table.Geometry.BallRadius);
    }

    private static Impact StrikeAndWatch(TableSimulation sim, Vector2 aim, int steps, Vector3 spin)
    {
        var impact = new Impact();
        sim.CueBall.CollisionBegan += c =>
        {
            if (impact.Found || c.OtherTag != "Ball1") return;
            impact.Found = true;
            var v = c.RelativeVelocity;
            impact.CueVelocity = new Vector2(v.X, v.Y);
            impact.CuePosition = sim.CueBall.Position;
            impact.LineOfCentres = Vector2.Normalize(new Vector2(-c.Normal.X, -c.Normal.Y));
        };
        var before = Vector3.Zero;
        var beforeSpin = Vector3.Zero;
        sim.Strike(aim, steps, 0, spin);
        while (!impact.Found && sim.Time < 6f)
        {
            before = sim.CueBall.Velocity;
            beforeSpin = sim.CueBall.AngularVelocity;
            sim.Step();
        }
        var r = sim.CueBall.Radius;
        var contactSlip = before + Vector3.Cross(beforeSpin, new Vector3(0f, 0f, r));
        impact.CueWasRolling = new Vector2(contactSlip.X, contactSlip.Y).Length() < 1e-3f;
        return impact;
    }

    private static float AngleDegrees(Vector2 a, Vector2 b)
    {
        var cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    private sealed class Impact
    {
        public bool Found;
        public Vector2 CueVelocity;
        public Vector3 CuePosition;
        public Vector2 LineOfCentres;
        public bool CueWasRolling;
        public float CueSpeed => CueVelocity.Length();

        /// <summary>Where the cue ball heads: its travel over the given time after the hit.</summary>
        public Vector2 CuePathAfter(TableSimulation sim, float seconds)
        {
            var start = sim.CueBall.Position;
            var end = start;
            for (var t = 0f; t < seconds; t += sim.World.FixedTimestep)
            {
                var before = sim.CueBall.Position;
                sim.Step();
                end = sim.CueBall.Position;
                if (end == before) break;
            }
            return new Vector2(end.X - start.X, end.Y - start.Y);
        }

        /// <summary>The cue ball's highest speed over the given time after the hit.</summary>
        public float MaxCueSpeedOver(TableSimulation sim, float seconds)
        {
            var max = new Vector2(sim.CueBall.Velocity.X, sim.CueBall.Velocity.Y).Length();
            for (var t = 0f; t < seconds; t += sim.World.FixedTimestep)
            {
                sim.Step();
                max = MathF.Max(max, new Vector2(sim.CueBall.Velocity.X, sim.CueBall.Velocity.Y).Length());
            }
            return max;
        }
    }
}
