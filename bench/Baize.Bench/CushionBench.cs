using System.Globalization;
using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Bench;

/// <summary>
/// cushion [--nose H]: how a lone ball comes off a long cushion with the cushions' nose H radii above
/// the ball's centre (default: the table's; 0 is a centre-height wall). Each ball starts a little short of
/// the cushion with a set speed and spin, so it meets the rail as given; after the rebound the cloth
/// brings it to rolling, and the figures are that rolling speed against the speed at the rail, and its
/// angle off the cushion's normal (in: 0° straight, 45° at an angle; out: positive on the same side).
/// </summary>
public static class CushionBench
{
    private const float Speed = 4f;

    public static int Run(string[] args)
    {
        var nose = PoolTable.CushionNoseHeight;
        var at = Array.IndexOf(args, "--nose");
        if (at >= 0 && at + 1 < args.Length)
            nose = float.Parse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "cushion nose {0:F2} r above the ball's centre", nose));
        // Spin as multiples of the rolling spin about the roll axis, and side spin in radians per second
        // per unit of the rolling rate (positive: running when the ball comes in toward +y).
        foreach (var (name, angle, roll, side) in new (string, float, float, float)[]
                 {
                     ("rolling, straight in", 0f, 1f, 0f),
                     ("stun (no spin), straight in", 0f, 0f, 0f),
                     ("draw (back spin), straight in", 0f, -1f, 0f),
                     ("follow (double top), straight in", 0f, 2f, 0f),
                     ("rolling, 45°", 45f, 1f, 0f),
                     ("stun, 45°", 45f, 0f, 0f),
                     ("rolling, 45°, running side", 45f, 1f, 0.5f),
                     ("rolling, 45°, reverse side", 45f, 1f, -0.5f),
                     ("rolling, 45°, full running side", 45f, 1f, 1.2f),
                     ("rolling, 45°, full reverse side", 45f, 1f, -1.2f),
                     ("rolling, straight in, side", 0f, 1f, 0.5f),
                 })
            Measure(nose, name, angle, roll, side);
        return 0;
    }

    private static void Measure(float nose, string name, float angleDegrees, float roll, float side)
    {
        var sim = new TableSimulation();
        for (var n = 1; n < 16; n++) sim.Balls[n].Enabled = false;
        foreach (var c in sim.Table.Cushions) c.NoseHeight = nose;
        foreach (var c in sim.Table.Jaws) c.NoseHeight = nose;

        // Toward the long cushion at high y, from the middle of the table, 0.1 wu short of the rail.
        var ball = sim.CueBall;
        var r = ball.Radius;
        var limitY = sim.Table.Geometry.MaxBallY;
        var rad = angleDegrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var start = new Vector2(-1.5f, limitY - 0.1f) - dir * 0.1f;
        sim.Place(0, new Vector3(start, 0f));
        var v = new Vector3(dir * Speed, 0f);
        var rolling = Vector3.Cross(v, Vector3.UnitZ) / r;
        ball.Velocity = v;
        ball.AngularVelocity = rolling * roll + new Vector3(0f, 0f, side * Speed / r);

        var hit = false;
        var atRail = Vector3.Zero;
        ball.CollisionBegan += c =>
        {
            if (hit || c.OtherTag != PoolTable.CushionTag) return;
            hit = true;
            atRail = c.RelativeVelocity;
        };
        var p = new Vector3(0f, 0f, r);
        Vector3 after = Vector3.Zero;
        while (sim.Time < 10f && !sim.AllAtRest())
        {
            sim.Step();
            if (!hit) continue;
            var u = ball.Velocity + Vector3.Cross(ball.AngularVelocity, p);
            if (ball.Velocity.Y < 0f && u.Length() < 1e-3f * Speed)
            {
                after = ball.Velocity;
                break;
            }
        }
        var inSpeed = new Vector2(atRail.X, atRail.Y).Length();
        var outSpeed = new Vector2(after.X, after.Y).Length();
        var outAngle = MathF.Atan2(after.X, -after.Y) * 180f / MathF.PI;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-36} at the rail {1:F2} wu/s; rolls off at {2:F2} of it, {3,6:F1}° off the normal",
            name, inSpeed, inSpeed > 0f ? outSpeed / inSpeed : 0f, outAngle));
    }
}
