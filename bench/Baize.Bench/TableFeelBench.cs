/*
 * Prints figures from simulated shots, so that speed scales can be compared by eye. Run reads the
 * scale and hands it to three independent experiments: lone cue balls, racked breaks and shots at
 * the pockets. Each shot starts from a new simulation built by Table, which applies the scale, so
 * no motion or potted ball carries over from one shot to the next. The strikes differ in direction
 * and cue power but share the strength argument 50, and each simulation is stepped until the balls
 * rest or a limit of simulated seconds is reached.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Physics.Table;

namespace Baize.Bench;

/// <summary>
/// feel [--scale S]: how lively the table plays at speed scale S (default: the table's own): how far a
/// full pull of the default and the strongest cue runs a lone cue ball, how a full-power break spreads
/// the rack over ten racks, how long each takes to settle, and whether full-power balls into the pockets
/// all drop. A ball weighs 1 / S; the cloth's load and the spin's decay grow with S.
/// </summary>
public static class TableFeelBench
{
    /// <summary>
    /// Used just to express a run in table lengths: a path of 20.736 prints as 2.00.
    /// </summary>
    private const float TableLength = 10.368f;

    /// <summary>
    /// Returns 0 whatever the figures are; a ball that stays out of a pocket is reported in the
    /// text, not in the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        var scale = BenchOptions.FloatOption(args, "--scale", PoolTable.SpeedScale);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "speed scale {0}", scale));
        LoneBalls(scale);
        Breaks(scale);
        Pockets(scale);
        return 0;
    }

    private static TableSimulation Table(float scale)
    {
        var sim = new TableSimulation();
        var unit = PoolTable.SpeedScale;
        // The ratio is taken against the table's own scale, so the default leaves both settings as
        // they were, while twice the default doubles them and halves each ball's mass.
        sim.Table.ClothSettings.Gravity *= scale / unit;
        sim.Table.ClothSettings.SpinDeceleration *= scale / unit;
        foreach (var b in sim.Balls) b.Mass = 1f / scale;
        for (var n = 1; n < 16; n++) sim.Balls[n].Enabled = false;
        return sim;
    }

    private static void LoneBalls(float scale)
    {
        foreach (var (degrees, power) in new[] { (0f, 0), (20f, 0), (0f, 10) })
        {
            var sim = Table(scale);
            sim.Place(0, sim.Table.Geometry.HeadSpot);
            var rad = degrees * MathF.PI / 180f;
            sim.Strike(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), 50, power);
            // Read before the first step, so this is the launch speed, not yet slowed by the
            // cloth.
            var v0 = sim.CueBall.Velocity.Length();
            var path = 0f;
            while (sim.Time < 20f && !sim.AllAtRest())
            {
                var before = sim.CueBall.Position;
                sim.Step();
                // Summing the distance of each step measures the path travelled; a ball that
                // rebounds to its starting point still counts its whole run.
                path += Vector3.Distance(before, sim.CueBall.Position);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "lone cue ball, cue power {0,2}, {1,2}° off the long axis: {2:F2} wu/s, runs {3:F1} wu ({4:F2} table lengths){5}, rests after {6:F2} s",
                power, degrees, v0, path, path / TableLength, sim.Potted.Count > 0 ? " into a pocket" : "", sim.Time));
        }
    }

    private static void Breaks(float scale)
    {
        foreach (var power in new[] { 0, 10 })
        {
            // Doubles keep the fractions when these totals are divided by the ten racks; slowest
            // is a maximum, not an average.
            double slowest = 0, cells = 0, potted = 0;
            const int racks = 10;
            for (var seed = 1; seed <= racks; seed++)
            {
                var sim = Table(scale);
                sim.RackEightBall(seed);
                var g = sim.Table.Geometry;
                // Aims from the head spot to the foot spot, with a sideways shift that grows with
                // the seed, from 0.01 to 0.1, so no two racks are struck along the same line.
                sim.Strike(new Vector2(g.FootSpot.X - g.HeadSpot.X, g.FootSpot.Y - g.HeadSpot.Y + 0.01f * seed), 50, power);
                slowest = Math.Max(slowest, sim.RunUntilRest(20f));
                // Ball 0 is the cue ball, so a scratch is not counted as a potted ball.
                potted += sim.Potted.Count(n => n > 0);
                // The table in eight cells, four along and two across: how many hold an object ball.
                var held = new bool[8];
                for (var n = 1; n < 16; n++)
                {
                    if (sim.IsPotted(n)) continue;
                    var p = sim.Balls[n].Position;
                    // Clamping keeps a ball at the far limit in the last cell, where the division
                    // gives 4. A ball 60% along and 70% across gets cx = 2 and cy = 1, hence cell
                    // 5.
                    var cx = Math.Clamp((int)((p.X - g.MinBallX) / (g.MaxBallX - g.MinBallX) * 4f), 0, 3);
                    var cy = Math.Clamp((int)((p.Y - g.MinBallY) / (g.MaxBallY - g.MinBallY) * 2f), 0, 1);
                    held[cx * 2 + cy] = true;
                }
                cells += held.Count(h => h);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "full-power break, cue power {0,2}: balls in {1:F1} of 8 table cells, {2:F1} potted, slowest of {3} racks rests after {4:F2} s",
                power, cells / racks, potted / racks, racks, slowest));
        }
    }

    private static void Pockets(float scale)
    {
        var g = new PoolTableGeometry();
        int tries = 0, dropped = 0;
        foreach (var pocket in g.Pockets())
        {
            var axis = g.PocketAxis(pocket);
            foreach (var distance in new[] { 1f, 2.5f, 4f })
            {
                foreach (var off in new[] { -25f, -12f, 0f, 12f, 25f })
                {
                    var angle = MathF.Atan2(axis.Y, axis.X) + off * MathF.PI / 180f;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    // Stepping back from the mouth along the shot direction keeps the mouth centre
                    // on the line of aim at every angle; the offset changes the approach, not the
                    // target.
                    var from = pocket.MouthCentre - dir * distance;
                    // Starts outside the playing area are skipped before tries is raised, so the
                    // final ratio covers only the shots played.
                    if (!g.InPlayingArea(from, 0.05f)) continue;
                    var sim = Table(scale);
                    sim.Place(0, new Vector3(from, 0f));
                    sim.Strike(dir, 50, 10);
                    sim.RunUntilRest(15f);
                    tries++;
                    if (sim.IsPotted(0)) dropped++;
                    else Console.WriteLine($"  pocket {pocket.Number} from {distance} wu, {off}° off its axis: stayed out at {sim.CueBall.Position}");
                }
            }
        }
        Console.WriteLine($"strongest strike at the pockets: {dropped} of {tries} dropped");
    }
}
