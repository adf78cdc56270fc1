/*
 * Plays shots on a TableSimulation directly, with no world or scene. Each test racks or places the
 * balls, strikes the cue ball and runs the table until rest or a limit, so a shot that never
 * settles cannot hang the run. EnergyOnTable and AssertContained measure the balls still in play
 * after a step, while BreakFingerprint boils the final layout down to one number for exact
 * comparison.
 */
using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>Whole shots on a full rack: rest time, energy, containment, determinism.</summary>
public class BreakShotTests
{
    /// <summary>
    /// About 0.23 degrees off the x axis. The fingerprint uses this aim too, so changing it also
    /// changes the recorded value.
    /// </summary>
    private static readonly Vector2 BreakAim = new(1f, 0.004f);

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void FullPowerBreakComesToRestWellInsideTheWatchdog(int cuePower)
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed: 7);
        var reachedRack = false;
        // Subscribed before the strike so that no contact is missed; without it a cue ball that
        // missed the rack could pass the rest time check.
        sim.CueBall.CollisionBegan += c => reachedRack |= c.OtherTag.StartsWith("Ball", StringComparison.Ordinal);
        sim.Strike(BreakAim, steps: 50, cuePower);

        var took = sim.RunUntilRest(12f);

        Assert.True(reachedRack, "the cue ball never reached the rack");
        Assert.True(sim.AllAtRest(), "balls still moving after 12 s");
        Assert.True(took < 10f, $"the break took {took:F2} s to settle");
        var moved = 0;
        // Draws the rack again from seed 7, the seed given to RackEightBall above, to learn where
        // the balls began. The two seeds must stay equal. The list has no cue ball, so ball n
        // started at spots[n - 1].
        var spots = PoolRack.EightBall(sim.Table.Geometry.FootSpot, sim.Table.Geometry.BallDiameter, new Random(7).Next);
        for (var n = 1; n < 16; n++)
            if (sim.IsPotted(n) || Vector2.Distance(Xy(sim.Balls[n].Position), Xy(spots[n - 1])) > 0.05f) moved++;
        Assert.True(moved >= 4, $"only {moved} balls left their rack spots");
    }

    [Theory]
    [InlineData(50, 0, 0f, 0f)]
    [InlineData(50, 10, 0.0825f, 0f)]
    [InlineData(50, 10, 0f, -0.0825f)]
    [InlineData(30, 0, -0.05f, 0.06f)]
    public void KineticEnergyNeverRisesAfterTheStrike(int steps, int cuePower, float side, float below)
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed: 3);
        sim.Strike(new Vector2(1f, 0.02f), steps, cuePower, new Vector3(0f, side, below));
        // Taken after the strike, so the energy the cue puts in does not count as a rise.
        var last = EnergyOnTable(sim);
        while (sim.Time < 12f && !sim.AllAtRest())
        {
            sim.Step();
            var now = EnergyOnTable(sim);
            // The relative part allows for float rounding and the tiny absolute part for values
            // close to zero. A potted ball drops out of the sum, which can only lower it.
            Assert.True(now <= last * (1f + 1e-6f) + 1e-9f, $"energy rose from {last} to {now} at {sim.Time:F2} s");
            last = now;
        }
    }

    /// <summary>
    /// The strongest strike any cue gives, and fifty times that (a ball diameter and more per step),
    /// in every direction through the rack.
    /// </summary>
    [Theory]
    [InlineData(10, 1f)]
    [InlineData(10, 50f)]
    public void NoBallPassesThroughABallOrACushion(int cuePower, float overdrive)
    {
        for (var a = 0; a < 24; a++)
        {
            var sim = new TableSimulation();
            sim.RackEightBall(seed: a);
            sim.Place(0, sim.Table.Geometry.CentreSpot);
            // 24 directions 15 degrees apart, each turned by 0.01 rad so that none runs exactly
            // along an axis: shot 0 goes at 0.01 and shot 6 at about 1.581.
            var angle = a * MathF.PI * 2f / 24f + 0.01f;
            var k = sim.Strike(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 50, cuePower);
            // Strike returns an impulse, so dividing by the mass gives a velocity. It is
            // multiplied here because the cue power alone cannot reach the fiftyfold speed.
            sim.CueBall.Velocity = k / sim.CueBall.Mass * overdrive;
            for (var s = 0; s < 600 && !sim.AllAtRest(); s++)
            {
                sim.Step();
                AssertContained(sim, a);
            }
        }
    }

    [Fact]
    public void AFullPullSendsALoneCueBallTwoToThreeTableLengths()
    {
        var sim = new TableSimulation();
        sim.Place(0, sim.Table.Geometry.HeadSpot);
        sim.Strike(new Vector2(1f, 0f), steps: 50, cuePower: 0);
        var path = 0f;
        while (sim.Time < 12f && !sim.AllAtRest())
        {
            var before = sim.CueBall.Position;
            sim.Step();
            // Adds up the distance step by step, since the ball turns back at the cushions and its
            // start and end may lie close together.
            path += Vector3.Distance(before, sim.CueBall.Position);
        }
        var length = sim.Table.Geometry.MaxBallX - sim.Table.Geometry.MinBallX;
        Assert.Empty(sim.Potted);
        Assert.InRange(path / length, 2f, 3f);
        Assert.True(sim.Time < 8f, $"a lone ball took {sim.Time:F2} s to stop");
    }

    /// <summary>
    /// The table's speed scale against a ball of mass 1 on the unscaled cloth: the same strike, with
    /// side spin and draw, runs the scale times farther in open table and stops at the same moment,
    /// and leaves with the same momentum.
    /// </summary>
    [Fact]
    public void TheSpeedScaleLengthensEveryDistanceAndKeepsEveryDuration()
    {
        var scaled = LoneShotInOpenTable(unscaled: false);
        var unit = LoneShotInOpenTable(unscaled: true);
        Assert.Equal(unit.Momentum, scaled.Momentum, 4);
        // Runs are compared as a ratio and times as differences: distance grows by the scale while
        // duration stays the same.
        Assert.Equal(PoolTable.SpeedScale, scaled.Run / unit.Run, 2);
        Assert.InRange(scaled.SpinGone - unit.SpinGone, -0.02f, 0.02f);
        Assert.InRange(scaled.StopsAt - unit.StopsAt, -0.15f, 0.15f);
    }

    /// <summary>
    /// Plays one soft shot from the centre spot and returns the momentum just after the strike, the
    /// distance run, the time the side spin ended and the time of rest.
    /// </summary>
    private static (float Momentum, float Run, float SpinGone, float StopsAt) LoneShotInOpenTable(bool unscaled)
    {
        var sim = new TableSimulation();
        if (unscaled)
        {
            // Cloth and masses are changed before the strike, because the speed a ball leaves with
            // depends on its mass.
            sim.Table.ClothSettings.Gravity = 9.81f;
            sim.Table.ClothSettings.SpinDeceleration = 1.5f;
            foreach (var b in sim.Balls) b.Mass = 1f;
        }
        var start = sim.Table.Geometry.CentreSpot;
        sim.Place(0, start);
        sim.Strike(new Vector2(1f, 0.3f), steps: 4, cuePower: 0, new Vector3(0f, 0.05f, 0.06f));
        var momentum = sim.CueBall.Mass * sim.CueBall.Velocity.Length();
        var spinGone = -1f;
        while (sim.Time < 12f && !sim.AllAtRest())
        {
            sim.Step();
            // -1 means the spin is still there, so only the first step without it is kept.
            // Comparing with exact zero works because the cloth runs this spin down to zero and
            // not just near it.
            if (spinGone < 0f && sim.CueBall.AngularVelocity.Z == 0f) spinGone = sim.Time;
        }
        // Run is the straight distance from start to finish, which is why the shot must be too
        // soft to come back off a cushion.
        return (momentum, Vector3.Distance(sim.CueBall.Position, start), spinGone, sim.Time);
    }

    [Fact]
    public void TheSameRackAndStrikeGiveTheSameBits()
    {
        var first = BreakFingerprint(seed: 11);
        var second = BreakFingerprint(seed: 11);
        Assert.Equal(first, second);
        // Recorded once: a fresh process (every test run is one) must land on the same bits.
        Assert.Equal(GoldenFingerprint, first);
    }

    /// <summary>
    /// Depends on the rack, the aim, the strike, the order of the balls and every rounding in the
    /// physics, so any change to that arithmetic calls for a new recording.
    /// </summary>
    private const ulong GoldenFingerprint = 10255904076314140157UL;

    internal static ulong BreakFingerprint(int seed)
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed);
        sim.Strike(BreakAim, 50, 3, new Vector3(0f, 0.02f, 0.03f));
        sim.RunUntilRest(12f);
        var hash = 14695981039346656037UL;
        foreach (var ball in sim.Balls)
        {
            foreach (var f in new[] { ball.Position.X, ball.Position.Y, ball.Position.Z })
            {
                // Mixes in the raw bits, not the value, so even 0 and -0 differ. This is xor then
                // multiply as in FNV-1a, but a whole float at a time; the product wraps on
                // overflow.
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }

    private static void AssertContained(TableSimulation sim, int shot)
    {
        var g = sim.Table.Geometry;
        var pockets = g.Pockets();
        for (var i = 0; i < 16; i++)
        {
            var b = sim.Balls[i];
            if (!b.Enabled || sim.IsPotted(i)) continue;
            var p = Xy(b.Position);
            var inPocket = false;
            foreach (var pocket in pockets)
                inPocket |= Vector2.Distance(p, pocket.Centre) < 0.8f;
            // A ball may be outside the playing area only within 0.8 of a pocket's centre, where
            // it can be on its way down.
            Assert.True(g.InPlayingArea(p, 1e-3f) || inPocket, $"shot {shot}: ball {i} left the table at {p} ({sim.Time:F2} s)");
            for (var j = i + 1; j < 16; j++)
            {
                var o = sim.Balls[j];
                if (!o.Enabled || sim.IsPotted(j)) continue;
                // Centre distance less both radii: negative means overlap, and up to 0.001 is
                // tolerated. Starting j at i + 1 checks each pair once.
                var gap = Vector3.Distance(b.Position, o.Position) - b.Radius - o.Radius;
                Assert.True(gap > -1e-3f, $"shot {shot}: balls {i} and {j} overlap by {-gap} at {sim.Time:F2} s");
            }
        }
    }

    private static float EnergyOnTable(TableSimulation sim)
    {
        var sum = 0f;
        for (var n = 0; n < 16; n++)
            if (sim.Balls[n].Enabled && !sim.IsPotted(n)) sum += sim.Balls[n].KineticEnergy;
        return sum;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
