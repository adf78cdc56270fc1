/*
 * Exercises the physics engine through small table scenes and checks exact outcomes: contact and
 * trigger events, cast results, sleeping, rolling, interpolation, allocation and re-entrancy.
 * Apart from the two material tests, each test builds its own TableSimulation, puts balls down
 * with Place, subscribes to events, sets a velocity or strikes, steps, and then asserts. The order
 * matters, because a handler hears only what happens after it is added. The +Z axis points down
 * into the cloth, so a ball placed at z = 0 ends up with its centre at z = -0.24. Handlers run
 * inside the Step call but after the step's own work, which the last two tests depend on.
 */
using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

/// <summary>The world's parts on small set-ups: materials, layers, callbacks, casts, body modes.</summary>
public class PhysicsWorldTests
{
    /// <summary>Speeds set by hand are the table's: a ball weighs 1 / scale, and the cloth slows it scale times harder.</summary>
    private const float Speed = PoolTable.SpeedScale;

    /// <summary>
    /// When two materials name different rules, one rule outranks the other, whichever side it
    /// comes from. The rows show Average giving way to Minimum and to Maximum, and Minimum giving
    /// way to Multiply and to Maximum. With 0.2 and 0.8, Multiply over Minimum gives 0.2 * 0.8 =
    /// 0.16, where Minimum would have given 0.2.
    /// </summary>
    [Theory]
    [InlineData(CombineMode.Average, CombineMode.Average, 0.5f)]
    [InlineData(CombineMode.Minimum, CombineMode.Average, 0.2f)]
    [InlineData(CombineMode.Average, CombineMode.Maximum, 0.8f)]
    [InlineData(CombineMode.Multiply, CombineMode.Minimum, 0.16f)]
    [InlineData(CombineMode.Maximum, CombineMode.Minimum, 0.8f)]
    public void MaterialsCombineByTheStrongerRule(CombineMode a, CombineMode b, float expected)
    {
        var ma = new PhysicsMaterial("a", 0.2f, 0.2f, 0.2f, a, a);
        var mb = new PhysicsMaterial("b", 0.8f, 0.8f, 0.8f, b, b);
        Assert.Equal(expected, PhysicsMaterial.CombineBounciness(ma, mb), 5);
        // The arguments are swapped here compared with the bounciness check, so a rule that
        // depended on which material came first would fail in the rows with two different modes.
        Assert.Equal(expected, PhysicsMaterial.CombineDynamicFriction(mb, ma), 5);
    }

    /// <summary>
    /// These are the combined values that play depends on, not the raw ones of each material, so
    /// changing the ball's material or its combine mode can move several of these pairings at once.
    /// </summary>
    [Fact]
    public void TheTableGivesEachPairingItsOwnValues()
    {
        var m = PoolTableMaterials.CreateDefault();
        Assert.Equal(0.96f, PhysicsMaterial.CombineBounciness(m.Ball, m.Ball), 5);
        Assert.Equal(0.05f, PhysicsMaterial.CombineDynamicFriction(m.Ball, m.Ball), 5);
        Assert.Equal(0.85f, PhysicsMaterial.CombineBounciness(m.Ball, m.Cushion), 5);
        Assert.Equal(0.2f, PhysicsMaterial.CombineDynamicFriction(m.Ball, m.Cushion), 5);
        Assert.Equal(0f, PhysicsMaterial.CombineBounciness(m.Ball, m.Pocket), 5);
    }

    /// <summary>
    /// The cue ball starts 0.7 short of ball 1 on the same line, so it must cross that ball to
    /// reach the right cushion. The layer alone decides this, as nothing else about the two balls
    /// is changed.
    /// </summary>
    [Fact]
    public void ABallInHandPassesOverTheOtherBallsButNotTheCushions()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(3.5f, -0.69f, 0f));
        sim.Place(1, new Vector3(4.2f, -0.69f, 0f));
        sim.CueBall.Layer = TableLayers.InHand;
        var touched = new List<string>();
        sim.CueBall.CollisionBegan += c => touched.Add(c.OtherTag);
        sim.CueBall.Velocity = new Vector3(2f * Speed, 0f, 0f);

        // Stops at the first touch, so a wrong contact with ball 1 would end the loop early and
        // show up as the list's only entry.
        for (var i = 0; i < 300 && touched.Count == 0; i++) sim.Step();

        Assert.Equal([PoolTable.CushionTag], touched);
        // Exact equality works because ball 1 must not have been moved at all; even a slight push
        // would fail it.
        Assert.Equal(new Vector3(4.2f, -0.69f, -0.24f), sim.Balls[1].Position);
    }

    /// <summary>
    /// Two balls meet once within 200 steps, and each side gets its own view of that one impact.
    /// Both lists are filtered by tag, so touches with other things do not upset the count.
    /// </summary>
    [Fact]
    public void CollisionBeginsOncePerImpactAndCarriesTheOtherSide()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-2f, -0.69f, 0f));
        sim.Balls[1].Owner = "ball one";
        var seen = new List<PhysicsContact>();
        var other = new List<PhysicsContact>();
        sim.CueBall.CollisionBegan += seen.Add;
        sim.Balls[1].CollisionBegan += other.Add;
        sim.CueBall.Velocity = new Vector3(0.8f * Speed, 0f, 0f);

        for (var i = 0; i < 200; i++) sim.Step();

        var hit = Assert.Single(seen, c => c.OtherTag == "Ball1");
        Assert.Equal("Ball1", hit.OtherName);
        Assert.Equal("ball one", hit.OtherOwner);
        // A ball weighs 1 / Speed, so the cue ball carries a momentum of 0.8. At restitution 0.96
        // about 0.8 * 1.96 / 2 = 0.78 of it would pass on, less what the cloth takes on the way,
        // hence the loose bound of 0.5.
        Assert.True(hit.Impulse > 0.5f && hit.RelativeVelocity.X > 0.5f * Speed);
        // The normal points from the other body toward the one being told: -X for the cue ball on
        // the left, +X for ball 1 on the right.
        Assert.Equal(-1f, hit.Normal.X, 4);
        var back = Assert.Single(other, c => c.OtherTag == "WhiteBall");
        Assert.Equal(1f, back.Normal.X, 4);
    }

    /// <summary>
    /// The centres are exactly one diameter apart, so the balls touch before the shot and there is
    /// no approach to detect. The contact must still be reported, once, when the cue ball is driven
    /// into its neighbour.
    /// </summary>
    [Fact]
    public void ACueBallFrozenToAnObjectBallStillReportsTheContact()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-3f + sim.Table.Geometry.BallDiameter, -0.69f, 0f));
        // Lets the pair settle before the handler is added, so that any contact reported while
        // they are merely resting together stays out of the list.
        for (var i = 0; i < 30; i++) sim.Step();
        var seen = new List<string>();
        sim.CueBall.CollisionBegan += c => seen.Add(c.OtherTag);

        sim.Strike(new Vector2(1f, 0f), steps: 20);
        sim.Step();

        Assert.Equal(["Ball1"], seen);
        Assert.True(sim.Balls[1].Velocity.X > 0.3f * Speed);
    }

    /// <summary>
    /// The sensor reaches 0.3 and a ball 0.19, so entry comes when the centres are 0.49 apart,
    /// before the balls themselves meet at 0.38. The hit then sends ball 1 ahead of the slower cue
    /// ball and out of the sensor.
    /// </summary>
    [Fact]
    public void TriggersReportEntryAndExitOnBothSides()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-2f, -0.69f, 0f));
        // The cue ball's contact sphere, riding on it.
        var sensor = PhysicsCollider.CreateSphere(Vector3.Zero, 0.3f, isTrigger: true, attachedTo: sim.CueBall);
        sensor.Tag = "WhiteBallSensor";
        sim.World.AddCollider(sensor);
        var log = new List<string>();
        sensor.TriggerEntered += c => log.Add("enter " + c.OtherTag);
        sensor.TriggerExited += c => log.Add("exit " + c.OtherTag);
        // Ball 1 listens for entry only, so the expected log has three lines and not four. The
        // sensor's own carrier must not appear in it either.
        sim.Balls[1].TriggerEntered += c => log.Add("ball1 in " + c.OtherTag);
        sim.CueBall.Velocity = new Vector3(1f * Speed, 0f, 0f);

        for (var i = 0; i < 300; i++) sim.Step();

        // The body hears of a crossing first, then the trigger.
        Assert.Equal(["ball1 in WhiteBallSensor", "enter Ball1", "exit Ball1"], log);
    }

    /// <summary>
    /// The probe starts 0.1 from the ball, well inside the 0.38 at which two spheres of radius 0.19
    /// touch. Moved to -0.5 it is clear of the ball, and the exit must be noticed although the ball
    /// is asleep and only the probe has moved.
    /// </summary>
    [Fact]
    public void AMovedProbeTriggerFindsAndLeavesABall()
    {
        var sim = new TableSimulation();
        sim.Place(1, new Vector3(0f, -0.69f, 0f));
        var probe = PhysicsCollider.CreateSphere(new Vector3(0.1f, -0.69f, -0.24f), 0.19f, isTrigger: true);
        sim.World.AddCollider(probe);
        var overlapping = false;
        probe.TriggerEntered += c => overlapping = c.OtherTag == "Ball1";
        // Only ball 1 leaving clears the flag; an exit by anything else leaves it as it was.
        probe.TriggerExited += c => overlapping &= c.OtherTag != "Ball1";

        for (var i = 0; i < 20; i++) sim.Step();
        Assert.True(overlapping);
        Assert.True(sim.Balls[1].IsSleeping);
        probe.MoveTo(new Vector3(-0.5f, -0.69f, -0.24f));
        sim.Step();
        Assert.False(overlapping);
        // A cushion is a fixed part of the table, and trying to move it must throw rather than
        // shift it quietly.
        Assert.Throws<InvalidOperationException>(() => sim.Table.Cushions[0].MoveTo(Vector3.Zero));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void ABallAsleepInAPocketTriggerStillEntersIt(int number)
    {
        // A ball that falls asleep in the step it reaches a pocket's edge, or is put to rest there by
        // the final positions, must drop the same as one rolling in.
        var sim = new TableSimulation();
        var pocket = sim.Table.Geometry.Pockets()[number - 1];
        // Puts the ball's centre half a ball radius outside the trigger's circle, on the side of
        // the mouth, so the ball overlaps the trigger while its centre is still out.
        var edge = pocket.Centre + Vector2.Normalize(pocket.MouthCentre - pocket.Centre) * (pocket.TriggerRadius + sim.CueBall.Radius * 0.5f);
        sim.Place(0, new Vector3(edge, 0f));
        sim.CueBall.Sleep();
        var entered = new List<string>();
        sim.CueBall.TriggerEntered += c => entered.Add(c.OtherTag);

        sim.Step();

        Assert.Equal([pocket.Tag], entered);
    }

    /// <summary>
    /// The ball starts 1.5 before the mouth and runs along the pocket's axis. The trigger must be
    /// entered just once, though the ball goes on moving inside it until it has sunk and is
    /// disabled.
    /// </summary>
    [Fact]
    public void AReleasedBallDropsOutOfThePocketTrigger()
    {
        var sim = new TableSimulation();
        var pocket = sim.Table.Geometry.Pockets()[2];
        sim.Place(0, new Vector3(pocket.MouthCentre - sim.Table.Geometry.PocketAxis(pocket) * 1.5f, 0f));
        var entered = new List<string>();
        sim.CueBall.TriggerEntered += c => entered.Add(c.OtherTag);
        sim.CueBall.Velocity = new Vector3(sim.Table.Geometry.PocketAxis(pocket) * Speed, 0f);

        for (var i = 0; i < 400; i++) sim.Step();

        Assert.Equal(["Pot3"], entered);
        Assert.True(sim.IsPotted(0));
        Assert.False(sim.CueBall.Enabled, "the dropped ball should have sunk below the table");
    }

    /// <summary>
    /// A sphere cast reports how far the sphere's centre travels, while the hit point lies on the
    /// surface it meets. With centres 2 apart and r = 0.19, the distance is 2 - 0.38 = 1.62 and the
    /// point is at x = -1.19.
    /// </summary>
    [Fact]
    public void CastsReportPointNormalAndDistanceAndHonourMaskAndTriggers()
    {
        var sim = new TableSimulation();
        var r = sim.Table.Geometry.BallRadius;
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-1f, -0.69f, 0f));
        var world = sim.World;
        var origin = sim.CueBall.Position;

        // The aiming sweep: cue-ball radius from its centre; the cue ball itself is not seen from inside.
        Assert.True(world.SphereCast(origin, r, Vector3.UnitX, 10f, out var hit, TableLayers.AimMask));
        Assert.Equal("Ball1", hit.Tag);
        Assert.Equal(2f - 2f * r, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.X, 4);
        Assert.Equal(-1f - r, hit.Point.X, 4);

        // Balls masked out: the sweep runs on to the cushion at the far end.
        Assert.True(world.SphereCast(origin, r, Vector3.UnitX, 10f, out hit, 1 << TableLayers.Default));
        Assert.Equal(PoolTable.CushionTag, hit.Tag);
        Assert.Equal(sim.Table.Geometry.RightCushionX - r - origin.X, hit.Distance, 3);

        // Triggers only when asked: toward pocket 6 a ray meets its trigger first.
        var pocket = sim.Table.Geometry.Pockets()[5];
        var from = new Vector3(pocket.MouthCentre - sim.Table.Geometry.PocketAxis(pocket), -0.24f);
        var dir = new Vector3(sim.Table.Geometry.PocketAxis(pocket), 0f);
        Assert.True(world.Raycast(from, dir, 5f, out hit, PhysicsWorld.AllLayers, QueryTriggers.Collide));
        Assert.Equal("Pot6", hit.Tag);
        // Without the last two arguments the ray passes through the trigger and stops at the solid
        // pocket behind it.
        Assert.True(world.Raycast(from, dir, 5f, out hit));
        Assert.Equal(PoolTable.PocketTag, hit.Tag);

        // Ball 1's near side is 1.81 away, beyond the 0.5 reach, and the ray starts inside the cue
        // ball, which must not count as a hit.
        Assert.False(world.Raycast(origin, Vector3.UnitX, 0.5f, out _, 1 << TableLayers.Balls), "nothing within reach");
    }

    /// <summary>
    /// Ball 2 is kinematic and acts as an immovable obstacle. Ball 1 is first woken by the cue
    /// ball, then sent up at ball 2, which must keep its exact position.
    /// </summary>
    [Fact]
    public void KinematicBodiesStayPutAndSleepersWakeWhenHit()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-2f, -0.69f, 0f));
        sim.Place(2, new Vector3(-2f, 0.5f, 0f));
        sim.Balls[2].IsKinematic = true;
        for (var i = 0; i < 20; i++) sim.Step();
        Assert.True(sim.Balls[1].IsSleeping, "a ball left at rest should fall asleep");

        sim.CueBall.Velocity = new Vector3(1f * Speed, 0f, 0f);
        for (var i = 0; i < 150; i++) sim.Step();
        Assert.False(sim.Balls[1].IsSleeping);
        Assert.True(sim.Balls[1].Position.X > -1.9f);

        sim.Balls[1].Velocity = Vector3.Zero;
        // Position is set directly here, so the resting height of -0.24 has to be given; Place was
        // handed z = 0 for the same height.
        sim.Balls[1].Position = new Vector3(-2f, 0f, -0.24f);
        sim.Balls[1].Velocity = new Vector3(0f, 1.5f * Speed, 0f);
        for (var i = 0; i < 150; i++) sim.Step();
        Assert.Equal(new Vector3(-2f, 0.5f, -0.24f), sim.Balls[2].Position);
        // The balls touch when ball 1 is at y = 0.5 - 0.38 = 0.12. It must either have bounced
        // back or not have got past that point, give or take a thousandth.
        Assert.True(sim.Balls[1].Velocity.Y < 0f || sim.Balls[1].Position.Y < 0.5f - 0.38f + 1e-3f);
    }

    /// <summary>
    /// Friction acts at the cloth, so angular momentum about the contact point is kept while the
    /// ball slides: v0 = v + 2/5 v, which gives v = 5/7 v0, about 0.714. The lower bound of 0.70
    /// leaves room for small losses.
    /// </summary>
    [Fact]
    public void ABallStruckAtItsCentreSlidesThenRollsAtFiveSeventhsOfItsSpeed()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-4f, -0.69f, 0f));
        // An impulse of 1 on a mass of 1 / Speed gives a speed of exactly Speed, and acting
        // through the centre it adds no spin.
        sim.CueBall.AddForceAtPosition(new Vector3(1f, 0f, 0f), sim.CueBall.Position, ForceMode.Impulse);
        // Spin about the vertical must neither bend the path nor count as slip, and it must die
        // away to exactly zero by itself.
        sim.CueBall.AngularVelocity = new Vector3(0f, 0f, 3f * Speed);

        var b = sim.CueBall;
        var sliding = 0;
        while (Slip(b) > 1e-4f && sliding < 500)
        {
            sim.Step();
            sliding++;
        }

        Assert.InRange(sliding, 50, 150);
        Assert.InRange(b.Velocity.X, 0.70f * Speed, 5f / 7f * Speed);
        Assert.Equal(0f, b.Velocity.Y);
        for (var i = 0; i < 200; i++) sim.Step();
        Assert.Equal(0f, b.AngularVelocity.Z);
        Assert.True(Slip(b) < 1e-4f, "a rolling ball should keep rolling");

        sim.RunUntilRest(20f);
        Assert.True(b.Velocity == Vector3.Zero && b.AngularVelocity == Vector3.Zero, "rolling resistance should stop it dead");
        for (var i = 0; i < 20; i++) sim.Step();
        Assert.True(b.IsSleeping);
    }

    /// <summary>
    /// Speed of the ball's lowest point over the cloth, zero when it rolls. For v = (1, 0, 0)
    /// rolling means a spin of (0, -1/r, 0), whose cross product with (0, 0, r) is (-1, 0, 0) and
    /// cancels v. Spin about Z adds nothing, being parallel to the offset.
    /// </summary>
    private static float Slip(RigidBody b) =>
        (b.Velocity + Vector3.Cross(b.AngularVelocity, new Vector3(0f, 0f, b.Radius))).Length();

    [Fact]
    public void InterpolationBlendsTheLastTwoSteps()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.CueBall.Velocity = new Vector3(1f * Speed, 0f, 0f);
        sim.Step();
        var before = sim.CueBall.PreviousPosition;
        var now = sim.CueBall.Position;

        sim.World.Interpolate(0.25f);

        Assert.Equal(Vector3.Lerp(before, now, 0.25f), sim.CueBall.InterpolatedPosition);
        // Guards the check above, which would pass for any blend factor if the ball had not moved.
        Assert.NotEqual(before, now);
    }

    /// <summary>
    /// One step is taken before the baseline is read, so that work done only on a first step is not
    /// counted. The counter covers this thread alone, so the 1000 steps must run on it.
    /// </summary>
    [Fact]
    public void AShotStepsWithoutAllocating()
    {
        var sim = new TableSimulation();
        sim.RackEightBall(seed: 5);
        sim.Strike(new Vector2(1f, 0.01f));
        sim.World.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) sim.World.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The exception must come out of the Step call that delivered the event, and the contact must
    /// not be delivered again. Later steps have to run normally, so a throwing handler may not
    /// leave the world marked as still stepping.
    /// </summary>
    [Fact]
    public void AThrowingHandlerReachesTheCallerOnceAndStepsMayNotNest()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-2f, -0.69f, 0f));
        var calls = 0;
        Exception? nested = null;
        sim.CueBall.CollisionBegan += _ =>
        {
            calls++;
            // The inner call is expected to throw, and it is caught here so that only the
            // handler's own exception reaches the loop below.
            try { sim.World.Step(); }
            catch (InvalidOperationException e) { nested = e; }
            throw new InvalidOperationException("handler failed");
        };
        sim.CueBall.Velocity = new Vector3(1f * Speed, 0f, 0f);

        var thrown = 0;
        for (var i = 0; i < 150; i++)
        {
            try { sim.World.Step(); }
            catch (InvalidOperationException) { thrown++; }
        }

        Assert.Equal(1, calls);
        Assert.Equal(1, thrown);
        Assert.NotNull(nested);
    }

    [Fact]
    public void HandlersMayChangeTheWorldOnceTheStepIsDone()
    {
        var sim = new TableSimulation();
        sim.Place(0, new Vector3(-3f, -0.69f, 0f));
        sim.Place(1, new Vector3(-2f, -0.69f, 0f));
        Exception? caught = null;
        // Callbacks run after the step, so changing the world from one is allowed.
        sim.CueBall.CollisionBegan += _ =>
        {
            try { sim.World.AddBody(new RigidBody(0.1f) { Position = new Vector3(4f, 1f, -0.24f) }); }
            catch (Exception e) { caught = e; }
        };
        sim.CueBall.Velocity = new Vector3(1f * Speed, 0f, 0f);
        for (var i = 0; i < 150; i++) sim.Step();
        Assert.Null(caught);
        // Sixteen balls and the one added body. A second callback would have made it 18, so this
        // also shows that the handler ran once.
        Assert.Equal(17, sim.World.Bodies.Count);
    }
}
