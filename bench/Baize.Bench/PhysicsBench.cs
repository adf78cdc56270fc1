using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Baize.Engine.Physics.Table;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// Full-power 8-ball breaks without drawing: our table world, then the same sixteen spheres on the
/// same table boxes in Jitter2 at the same step. Options: --runs N (default 21), --seconds S (default 10).
/// </summary>
public static class PhysicsBench
{
    private const float Step = 0.01f;
    private static readonly Vector2 BreakAim = new(1f, 0.004f);

    public static int Run(string[] args)
    {
        var runs = IntOption(args, "--runs", 21);
        var seconds = FloatOption(args, "--seconds", 10f);
        var steps = (int)MathF.Round(seconds / Step);

        // Warm both up past the runtime's tiered compilation, then give its background compiler a moment,
        // so the timings see optimised code.
        for (var i = 0; i < 40; i++) OurBreak(steps, out _, out _);
        for (var i = 0; i < 8; i++) JitterBreak(steps);
        Thread.Sleep(500);

        var ours = new double[runs];
        var theirs = new double[runs];
        ulong fingerprint = 0;
        var restedAt = 0f;
        for (var i = 0; i < runs; i++)
        {
            ours[i] = OurBreak(steps, out var print, out restedAt);
            if (i > 0 && print != fingerprint)
            {
                Console.Error.WriteLine($"physics: run {i} ended on different bits ({print:x16} vs {fingerprint:x16})");
                return 1;
            }
            fingerprint = print;
            theirs[i] = JitterBreak(steps);
        }

        var oursMedian = Median(ours);
        var theirMedian = Median(theirs);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "physics: {0} runs of {1} steps; balls at rest after {2:F2} s; fingerprint {3:x16} (identical every run)",
            runs, steps, restedAt, fingerprint));
        Console.WriteLine(string.Format(inv, "ours:    min {0:F3} ms, median {1:F3} ms, max {2:F3} ms", ours.Min(), oursMedian, ours.Max()));
        Console.WriteLine(string.Format(inv, "jitter2: min {0:F3} ms, median {1:F3} ms, max {2:F3} ms", theirs.Min(), theirMedian, theirs.Max()));
        Console.WriteLine(ThreadClock.Describe);
        Console.WriteLine(string.Format(inv, "target: under {0:F3} ms (1/1000 of the simulated time), ratio >= 10", seconds));
        Console.WriteLine(string.Format(inv, "break: median {0:F3} ms for {1:F1} s simulated, {2:F2} us per step; jitter2 median {3:F3} ms; ratio {4:F1}",
            oursMedian, seconds, oursMedian * 1000.0 / steps, theirMedian, theirMedian / oursMedian));
        return 0;
    }

    private static double OurBreak(int steps, out ulong fingerprint, out float restedAt)
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed: 7);
        sim.Strike(BreakAim, steps: 50, cuePower: 0);
        restedAt = -1f;
        var clock = ThreadClock.Start();
        for (var i = 0; i < steps; i++)
        {
            sim.Step();
            if (restedAt < 0f && sim.AllAtRest()) restedAt = sim.Time;
        }
        var elapsed = clock.ElapsedMilliseconds();
        fingerprint = 14695981039346656037UL;
        foreach (var ball in sim.Balls)
        {
            foreach (var f in new[] { ball.Position.X, ball.Position.Y, ball.Position.Z })
            {
                fingerprint ^= BitConverter.SingleToUInt32Bits(f);
                fingerprint *= 1099511628211UL;
            }
        }
        return elapsed;
    }

    /// <summary>The same break in Jitter2: spheres under gravity on a cloth box, inside the cushion boxes.</summary>
    private static double JitterBreak(int steps)
    {
        var geometry = new PoolTableGeometry();
        var world = new World { Gravity = new JVector(0f, 0f, 9.81f), SolverIterations = (12, 8), SubstepCount = 1 };

        var thickness = 0.5f;
        var width = geometry.RightCushionX - geometry.LeftCushionX + 2f;
        var depth = geometry.TopCushionY - geometry.BottomCushionY + 2f;
        AddStatic(world, new JVector(geometry.CentreX, (geometry.TopCushionY + geometry.BottomCushionY) * 0.5f, geometry.ClothZ + thickness * 0.5f),
            new JVector(width, depth, thickness), 0f, 0.2f, 0.5f);
        foreach (var line in geometry.CushionLines())
        {
            var along = line.B - line.A;
            var length = along.Length();
            var dir = along / length;
            var outward = new Vector2(-dir.Y, dir.X);
            var centre = (line.A + line.B) * 0.5f + outward * (geometry.CushionThickness * 0.5f);
            var height = geometry.WallBottomZ - geometry.WallTopZ;
            AddStatic(world, new JVector(centre.X, centre.Y, geometry.WallTopZ + height * 0.5f),
                new JVector(length, geometry.CushionThickness, height), MathF.Atan2(dir.Y, dir.X), 0.2f, 0.85f);
        }

        var spots = PoolRack.EightBall(geometry.FootSpot, geometry.BallDiameter, new Random(7).Next);
        var balls = new RigidBody[16];
        for (var n = 0; n < 16; n++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new SphereShape(geometry.BallRadius));
            body.SetMassInertia(1f);
            var spot = n == 0 ? geometry.HeadSpot : spots[n - 1];
            body.Position = new JVector(spot.X, spot.Y, geometry.BallZ);
            body.Friction = 0.2f;
            body.Restitution = 0.95f;
            body.Damping = (0f, 0.0005f);
            balls[n] = body;
        }
        // The cue ball's speed after our full-power strike (impulse 1.55 on the table's light ball).
        var aim = Vector2.Normalize(BreakAim) * (1.55f / PoolTable.BallMass);
        balls[0].Velocity = new JVector(aim.X, aim.Y, 0f);

        var clock = ThreadClock.Start();
        for (var i = 0; i < steps; i++) world.Step(Step, multiThread: false);
        return clock.ElapsedMilliseconds();
    }

    private static void AddStatic(World world, JVector centre, JVector size, float angle, float friction, float restitution)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(size));
        body.Position = centre;
        body.Orientation = JQuaternion.CreateRotationZ(angle);
        body.MotionType = MotionType.Static;
        body.Friction = friction;
        body.Restitution = restitution;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// This thread's CPU time where the platform offers it, so a busy machine's other work does not
    /// count against either engine; wall time otherwise.
    /// </summary>
    private readonly struct ThreadClock
    {
        private const int ClockThreadCpuTime = 3;
        private static readonly bool HasThreadClock = OperatingSystem.IsLinux() && TryRead(out _);
        private readonly double _start;
        private readonly long _wallStart;

        private ThreadClock(double start, long wallStart)
        {
            _start = start;
            _wallStart = wallStart;
        }

        public static string Describe => HasThreadClock ? "timed by the thread's CPU clock" : "timed by the wall clock";

        public static ThreadClock Start() =>
            HasThreadClock && TryRead(out var now) ? new ThreadClock(now, 0) : new ThreadClock(0, Stopwatch.GetTimestamp());

        public double ElapsedMilliseconds()
        {
            if (HasThreadClock && TryRead(out var now)) return now - _start;
            return Stopwatch.GetElapsedTime(_wallStart).TotalMilliseconds;
        }

        private static bool TryRead(out double milliseconds)
        {
            milliseconds = 0;
            try
            {
                if (clock_gettime(ClockThreadCpuTime, out var ts) != 0) return false;
                milliseconds = ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int clock_gettime(int clockId, out TimeSpec time);
    }
}
