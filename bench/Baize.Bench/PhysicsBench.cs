using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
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
/// same table boxes in Jitter2 at the same step, each with its own defaults and sleeping, Jitter2 damped so
/// its balls stop when ours do. Prints the whole break's ratio and the ratio while the balls move.
/// Refuses a Debug build. Options: --runs N (default 21), --seconds S (default 10).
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
        if (UnoptimisedBuild() is { } unoptimised)
        {
            // A Debug build's timings say nothing about either engine: no figures rather than misleading ones.
            Console.Error.WriteLine($"physics: {unoptimised} is built without optimisation; run with -c Release");
            return 1;
        }

        // Warm both up past the runtime's tiered compilation, then give its background compiler a moment,
        // so the timings see optimised code.
        for (var i = 0; i < 40; i++) OurBreak(steps, out _, out _, out _);
        OurBreak(steps, out _, out var oursRestedAt, out _);
        if (oursRestedAt < 0f)
        {
            Console.Error.WriteLine($"physics: our balls still move after {seconds:F1} s; give --seconds more");
            return 1;
        }

        var restStep = (int)MathF.Round(oursRestedAt / Step);

        // Jitter2 runs with its own defaults (solver iterations, one substep, its sleeping), except for
        // damping: it has no rolling resistance, so its balls would roll for tens of seconds and it would
        // simulate far more motion than we do. Its damping is set so its balls fall asleep when ours rest.
        var damping = CalibrateJitterDamping(steps, oursRestedAt);
        for (var i = 0; i < 8; i++) JitterBreak(steps, damping, restStep, out _, out _, out _);
        Thread.Sleep(500);

        var ours = new double[runs];
        var theirs = new double[runs];
        var oursMoving = new double[runs];
        var theirsMoving = new double[runs];
        ulong fingerprint = 0;
        var restedAt = 0f;
        var jitterRestedAt = 0f;
        var offTable = 0;
        for (var i = 0; i < runs; i++)
        {
            ours[i] = OurBreak(steps, out var print, out restedAt, out oursMoving[i], restStep);
            if (i > 0 && print != fingerprint)
            {
                Console.Error.WriteLine($"physics: run {i} ended on different bits ({print:x16} vs {fingerprint:x16})");
                return 1;
            }
            fingerprint = print;
            theirs[i] = JitterBreak(steps, damping, restStep, out theirsMoving[i], out jitterRestedAt, out offTable);
        }

        var oursMedian = Median(ours);
        var theirMedian = Median(theirs);
        var movingRatio = Median(theirsMoving) / Median(oursMoving);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "physics: {0} runs of {1} steps; balls at rest after {2:F2} s; fingerprint {3:x16} (identical every run)",
            runs, steps, restedAt, fingerprint));
        Console.WriteLine(string.Format(inv, "jitter2: its defaults and sleeping, damping {0:F4} per step (linear and angular) so its balls sleep after {1:F2} s; {2} of 16 off the table",
            damping, jitterRestedAt, offTable));
        Console.WriteLine(string.Format(inv, "ours:    min {0:F3} ms, median {1:F3} ms, max {2:F3} ms; first {3:F2} s (balls moving) median {4:F3} ms",
            ours.Min(), oursMedian, ours.Max(), restedAt, Median(oursMoving)));
        Console.WriteLine(string.Format(inv, "jitter2: min {0:F3} ms, median {1:F3} ms, max {2:F3} ms; first {3:F2} s (balls moving) median {4:F3} ms",
            theirs.Min(), theirMedian, theirs.Max(), restedAt, Median(theirsMoving)));
        Console.WriteLine(ThreadClock.Describe);
        Console.WriteLine(string.Format(inv, "target: under {0:F3} ms (1/1000 of the simulated time), ratio >= 10", seconds));
        Console.WriteLine(string.Format(inv, "break: median {0:F3} ms for {1:F1} s simulated, {2:F2} us per step; jitter2 median {3:F3} ms; ratio {4:F1}; moving ratio {5:F1}",
            oursMedian, seconds, oursMedian * 1000.0 / steps, theirMedian, theirMedian / oursMedian, movingRatio));
        return 0;
    }

    /// <summary>The first of the bench's assemblies built without the JIT optimiser, or null.</summary>
    private static string? UnoptimisedBuild()
    {
        foreach (var assembly in new[] { typeof(PhysicsBench).Assembly, typeof(TableSimulation).Assembly })
        {
            if (assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true)
            {
                return assembly.GetName().Name;
            }
        }

        return null;
    }

    /// <summary>
    /// The per-step damping at which Jitter2's last ball falls asleep when ours come to rest, by bisection
    /// over untimed breaks (more damping, earlier sleep).
    /// </summary>
    private static float CalibrateJitterDamping(int steps, float restedAt)
    {
        float low = 0.0005f, high = 0.2f;
        for (var i = 0; i < 14; i++)
        {
            var mid = MathF.Sqrt(low * high);
            JitterBreak(steps, mid, 0, out _, out var sleptAt, out _);
            if (sleptAt < 0f || sleptAt > restedAt) low = mid;
            else high = mid;
        }

        return high;
    }

    private static double OurBreak(int steps, out ulong fingerprint, out float restedAt, out double movingMs, int movingSteps = 0)
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed: 7);
        sim.Strike(BreakAim, steps: 50, cuePower: 0);
        restedAt = -1f;
        movingMs = 0;
        var clock = ThreadClock.Start();
        for (var i = 0; i < steps; i++)
        {
            if (i == movingSteps) movingMs = clock.ElapsedMilliseconds();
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

    /// <summary>
    /// The same break in Jitter2: spheres under gravity on a cloth box, inside the cushion boxes; no pockets.
    /// Returns the whole break's time; <paramref name="movingMs"/> is the time of the first
    /// <paramref name="movingSteps"/> steps, <paramref name="sleptAt"/> when the last ball fell asleep (-1: never).
    /// </summary>
    private static double JitterBreak(int steps, float damping, int movingSteps, out double movingMs, out float sleptAt, out int offTable)
    {
        var geometry = new PoolTableGeometry();
        var world = new World { Gravity = new JVector(0f, 0f, 9.81f) };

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
            body.Damping = (damping, damping);
            balls[n] = body;
        }
        // The cue ball's speed after our full-power strike (impulse 1.55 on the table's light ball).
        var aim = Vector2.Normalize(BreakAim) * (1.55f / PoolTable.BallMass);
        balls[0].Velocity = new JVector(aim.X, aim.Y, 0f);

        sleptAt = -1f;
        movingMs = 0;
        var clock = ThreadClock.Start();
        for (var i = 0; i < steps; i++)
        {
            if (i == movingSteps) movingMs = clock.ElapsedMilliseconds();
            world.Step(Step, multiThread: false);
            if (sleptAt < 0f && Array.TrueForAll(balls, b => !b.IsActive)) sleptAt = (i + 1) * Step;
        }
        var elapsed = clock.ElapsedMilliseconds();
        offTable = balls.Count(b => b.Position.Z > geometry.ClothZ + 1f);
        return elapsed;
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
