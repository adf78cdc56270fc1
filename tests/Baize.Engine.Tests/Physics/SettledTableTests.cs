/*
 * Runs twin simulations, one free to use the settled shortcut and one forced through the full
 * step, and demands equal event logs and equal float bits. RestedBreak and Scene produce tables
 * already at rest, Listen turns world events into text lines, and Bits flattens the final state of
 * the bodies. Twins must get the same changes and the same number of steps, because each log line
 * carries its step number. Two further tests look only at which actions leave IsSettled true.
 */
using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>
/// A table at rest steps in constant time. That shortcut must never change an outcome: it is compared
/// with the full step, which a test forces by changing the collision matrix and changing it back
/// (nothing on the table uses layer 31, but any matrix change sends the world back to the full step).
/// </summary>
public class SettledTableTests
{
    private const float Speed = PoolTable.SpeedScale;
    private const int UnusedLayer = 31;

    [Fact]
    public void ATableLeftAtRestThenStruckLandsOnTheSameBitsAsOneStruckAtOnce()
    {
        // The three runs share one seed and one opening strike, so they start out equal and a
        // later difference can only come from how they rested.
        var atOnce = RestedBreak();
        var restedSettled = RestedBreak();
        var restedFull = RestedBreak();
        for (var i = 0; i < 500; i++)
        {
            Assert.True(restedSettled.Sim.World.IsSettled, $"the resting table left the settled state at step {i}");
            restedSettled.Step();
            ForceFullStep(restedFull.Sim.World);
            Assert.False(restedFull.Sim.World.IsSettled);
            restedFull.Step();
            Assert.True(restedFull.Sim.World.IsSettled, "a full step on the resting table should settle it again");
        }
        // Resting made no events, on either path.
        Assert.Equal(atOnce.Log, restedSettled.Log);
        // atOnce has not stepped since its log was cleared, so equality here means that the other
        // logs are empty too.
        Assert.Equal(atOnce.Log, restedFull.Log);

        foreach (var run in new[] { atOnce, restedSettled, restedFull })
        {
            // Two of the runs have counted 500 resting steps and one has counted none. Starting
            // again from zero makes the step numbers in the three logs comparable.
            run.Restart();
            run.Sim.Strike(new Vector2(-1f, 0.37f), steps: 50, cuePower: 10, spinOffset: new Vector3(0f, 0.03f, -0.05f));
            Assert.False(run.Sim.World.IsSettled);
            // A fixed count, not a wait for rest, so that the final states are compared after the
            // same number of steps.
            for (var i = 0; i < 1200; i++) run.Step();
        }

        // Without at least one collision the log comparisons below could pass on empty lists.
        Assert.Contains(atOnce.Log, e => e.StartsWith("collision", StringComparison.Ordinal));
        Assert.Equal(atOnce.Log, restedSettled.Log);
        Assert.Equal(atOnce.Log, restedFull.Log);
        Assert.Equal(Bits(atOnce.Sim.World), Bits(restedSettled.Sim.World));
        Assert.Equal(Bits(atOnce.Sim.World), Bits(restedFull.Sim.World));
    }

    /// <summary>
    /// Each row names a case in Scene.Apply. True demands at least one logged event within the 400
    /// steps; false demands nothing, so events may still occur as long as both logs agree.
    /// </summary>
    [Theory]
    [InlineData("velocity set", true)]
    [InlineData("spin set", false)]
    [InlineData("impulse added", true)]
    [InlineData("force added", true)]
    [InlineData("torque added", false)]
    [InlineData("teleported", true)]
    [InlineData("woken", false)]
    [InlineData("ball added", true)]
    [InlineData("ball removed", true)]
    [InlineData("ball switched on", false)]
    [InlineData("ball switched off", false)]
    [InlineData("kinematic made dynamic", false)]
    [InlineData("ball re-layered", false)]
    [InlineData("ball resized", true)]
    [InlineData("collisions off", false)]
    [InlineData("layers changed", false)]
    [InlineData("trigger moved", true)]
    [InlineData("trigger switched off", false)]
    public void EachChangeLeavesTheSettledStepAtOnce(string change, bool raisesEvents)
    {
        var subject = new Scene();
        var reference = new Scene();
        Assert.True(subject.World.IsSettled, "the scene should have settled");

        subject.Apply(change);
        reference.Apply(change);

        // The change itself must end the settled state, before any step has run.
        Assert.False(subject.World.IsSettled, $"still settled after: {change}");
        // The subject may settle again along the way and go back to the shortcut, while the
        // reference is pushed into a full step each time. Comparing logs inside the loop stops the
        // test at the first step that differs.
        for (var i = 0; i < 400; i++)
        {
            subject.World.Step();
            ForceFullStep(reference.World);
            reference.World.Step();
            Assert.Equal(reference.Log, subject.Log);
        }
        if (raisesEvents) Assert.NotEmpty(subject.Log);
        Assert.Equal(Bits(reference.World), Bits(subject.World));
    }

    [Fact]
    public void AKinematicBodyAndASwitchedOffBodyDoNotKeepTheTableAwake()
    {
        var scene = new Scene();
        var post = new RigidBody(0.1f) { IsKinematic = true, Position = new Vector3(2f, 0.5f, -0.24f) };
        scene.World.AddBody(post);
        // This body has a velocity but is switched off, so it must not count as moving: a single
        // step has to settle the world again.
        var ghost = new RigidBody(0.1f) { Enabled = false, Position = new Vector3(2f, -1.5f, -0.24f), Velocity = Vector3.UnitX };
        scene.World.AddBody(ghost);
        Assert.False(scene.World.IsSettled);

        scene.World.Step();

        Assert.True(scene.World.IsSettled);
    }

    [Fact]
    public void ABodysOwnSweepLeavesTheTableSettled()
    {
        // The aiming guide sweeps from the cue ball every frame while the table rests.
        var scene = new Scene();
        var cue = scene.World.Bodies[0];
        var mask = 1 << TableLayers.Balls;

        // The cue ball is ignored because the sweep starts at its own centre. Ball1 lies straight
        // ahead at the same Y, three units along X, so it is the first ball met.
        Assert.True(scene.World.SphereCast(cue.Position, cue.Radius, Vector3.UnitX, 10f, out var hit, mask, ignore: cue));

        Assert.Equal("Ball1", hit.Collider.Name);
        Assert.True(scene.World.IsSettled);
    }

    /// <summary>
    /// Leaves the matrix as it found it. The effect lasts for one step only on a resting table,
    /// since a full step settles it again, so call this before each step that has to be full.
    /// </summary>
    private static void ForceFullStep(PhysicsWorld world)
    {
        world.Layers.Ignore(UnusedLayer, UnusedLayer);
        world.Layers.Ignore(UnusedLayer, UnusedLayer, ignore: false);
    }

    private static LoggedTable RestedBreak()
    {
        var run = new LoggedTable(new TableSimulation());
        run.Sim.RackEightBall(seed: 4);
        run.Sim.Strike(new Vector2(1f, 0.004f), steps: 50, cuePower: 3);
        // The cap keeps a table that never comes to rest from looping for ever; the assertion
        // after it turns that into a failure.
        for (var i = 0; i < 1500 && !run.Sim.World.IsSettled; i++) run.Step();
        Assert.True(run.Sim.World.IsSettled, "the break never settled");
        run.Restart();
        return run;
    }

    /// <summary>
    /// Raw bits are stricter than float equality, which treats 0 and -0 as the same. Each body adds
    /// 13 floats and a sleep flag, 14 entries in all, so a mismatch at index 30 is body 2 (30 = 2 *
    /// 14 + 2), entry 2, its Position.Z. Bodies are taken in list order, which must agree between
    /// the worlds.
    /// </summary>
    private static List<uint> Bits(PhysicsWorld world)
    {
        var bits = new List<uint>();
        foreach (var b in world.Bodies)
        {
            foreach (var f in new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W,
                         b.Velocity.X, b.Velocity.Y, b.Velocity.Z, b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z })
                bits.Add(BitConverter.SingleToUInt32Bits(f));
            bits.Add(b.IsSleeping ? 1u : 0u);
        }
        return bits;
    }

    /// <summary>
    /// The step is passed as a function because it has to be read when an event fires, not when the
    /// handler is attached.
    /// </summary>
    private static void Listen(PhysicsWorld world, List<string> log, Func<long> step)
    {
        world.CollisionBegan += c => log.Add(Describe("collision", c, step()));
        world.TriggerEntered += c => log.Add(Describe("enter", c, step()));
        world.TriggerExited += c => log.Add(Describe("exit", c, step()));
    }

    /// <summary>
    /// Vectors and the impulse are written as hex bits, so two equal lines mean bit-equal contacts,
    /// with no rounding hidden by decimal formatting.
    /// </summary>
    private static string Describe(string kind, PhysicsContact c, long step) =>
        $"{kind} {c.Self.Name}/{c.Other.Name} step {step} at {Hex(c.Point)} n {Hex(c.Normal)} v {Hex(c.RelativeVelocity)} j {BitConverter.SingleToUInt32Bits(c.Impulse):x8}";

    /// <summary>
    /// For example 1 is written as 3f800000, 0 as 00000000 and -0 as 80000000.
    /// </summary>
    private static string Hex(Vector3 v) =>
        $"{BitConverter.SingleToUInt32Bits(v.X):x8}:{BitConverter.SingleToUInt32Bits(v.Y):x8}:{BitConverter.SingleToUInt32Bits(v.Z):x8}";

    /// <summary>A table whose events are logged with the step, counted from the last restart.</summary>
    private sealed class LoggedTable
    {
        private long _steps;

        public LoggedTable(TableSimulation sim)
        {
            Sim = sim;
            // Log's initializer has already run, so the handlers hold the real list. Restart must
            // clear that list and not replace it, or the handlers would go on writing to the old
            // one.
            Listen(sim.World, Log, () => _steps);
        }

        public TableSimulation Sim { get; }
        public List<string> Log { get; } = new();

        public void Restart()
        {
            Log.Clear();
            _steps = 0;
        }

        public void Step()
        {
            // Counted before the step runs, so events of the first step after a restart are logged
            // as step 1.
            _steps++;
            Sim.Step();
        }
    }

    /// <summary>
    /// Three balls at rest, one of them inside a probe trigger, a kinematic post and the rack's
    /// switched-off balls beside them: every kind of change has something to act on.
    /// </summary>
    private sealed class Scene
    {
        private readonly TableSimulation _sim = new();
        private readonly PhysicsCollider _probe;
        private readonly RigidBody _post;

        public Scene()
        {
            _sim.Place(0, new Vector3(-3f, -0.69f, 0f));
            _sim.Place(1, new Vector3(0f, -0.69f, 0f));
            _sim.Place(2, new Vector3(1f, 0.4f, 0f));
            // Centred 0.05 from ball 1, so that ball starts out inside the trigger.
            _probe = PhysicsCollider.CreateSphere(new Vector3(0.05f, -0.69f, -0.24f), 0.19f, isTrigger: true);
            _probe.Name = "probe";
            World.AddCollider(_probe);
            _post = World.AddBody(new RigidBody(0.19f, PoolTable.BallMass) { Name = "post", IsKinematic = true, Position = new Vector3(2f, -1.5f, -0.24f) });
            Listen(World, Log, () => World.StepCount);
            // Stepping to rest also raises the probe's first entry, which the Clear below drops.
            // The loop gives up quietly after 100 steps, so a test that needs a settled scene has
            // to assert it.
            for (var i = 0; i < 100 && !World.IsSettled; i++) World.Step();
            Log.Clear();
        }

        public PhysicsWorld World => _sim.World;
        public List<string> Log { get; } = new();

        /// <summary>
        /// The strings must match the test's rows, and an unknown one throws. For the resized ball
        /// the numbers are close: in the plane it is sqrt(0.95² + 1.09²), about 1.45, from the
        /// probe, and 1.3 + 0.19 = 1.49 just reaches it.
        /// </summary>
        public void Apply(string change)
        {
            var cue = _sim.CueBall;
            var ball = _sim.Balls[1];
            switch (change)
            {
                case "velocity set": cue.Velocity = new Vector3(1f * Speed, 0f, 0f); break;
                case "spin set": cue.AngularVelocity = new Vector3(0f, 4f * Speed, 0f); break;
                case "impulse added": cue.AddForce(new Vector3(0.6f, 0.003f, 0f), ForceMode.Impulse); break;
                case "force added": cue.AddForce(new Vector3(60f, 0f, 0f)); break;
                case "torque added": cue.AddTorque(new Vector3(0f, 0.5f, 0f), ForceMode.Impulse); break;
                // Takes the ball out of the probe, which gives the exit event, and keeps its
                // resting height.
                case "teleported": ball.Position = new Vector3(-1f, -0.69f, ball.Position.Z); break;
                case "woken": ball.WakeUp(); break;
                // Put 0.1 from ball 1 where touching balls are 0.38 apart, so it starts deep
                // inside that ball and inside the probe.
                case "ball added": World.AddBody(new RigidBody(0.19f, PoolTable.BallMass) { Name = "added", Position = new Vector3(0.1f, -0.69f, -0.24f) }); break;
                // Taking a body out rebuilds the trigger state, so the ball in the probe enters it again.
                case "ball removed": World.RemoveBody(_sim.Balls[5]); break;
                case "ball switched on": _sim.Balls[7].Enabled = true; break;
                case "ball switched off": ball.Enabled = false; break;
                case "kinematic made dynamic": _post.IsKinematic = false; break;
                case "ball re-layered": ball.Layer = TableLayers.InHand; break;
                // Grown until it reaches the probe: it enters without moving.
                case "ball resized": _sim.Balls[2].Radius = 1.3f; break;
                case "collisions off": ball.DetectCollisions = false; break;
                case "layers changed": World.Layers.Ignore(_probe.Layer, TableLayers.Balls); break;
                // Moves the probe from ball 1 onto ball 2's spot, so one ball leaves it and
                // another enters though neither has moved.
                case "trigger moved": _probe.MoveTo(new Vector3(1f, 0.4f, -0.24f)); break;
                case "trigger switched off": _probe.Enabled = false; break;
                default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
            }
        }
    }
}
