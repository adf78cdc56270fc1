/*
 * Checks the components that join scene objects to the physics: changes to transform, tag, layer,
 * size and enabled state must reach the bodies, and contacts and casts must come back as scene
 * objects. Ball, Wall and Trigger build the objects, each with a ContactRecorder. Tests set things
 * up inside World.Run, where PhysicsHost.Current can be used, then tick the world and read the
 * recorders.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Physics.Components;

public sealed class SceneBridgeTests
{
    /// <summary>
    /// Shared by the balls and the casts, so that everything meets in one plane.
    /// </summary>
    private const float Z = -0.24f;
    private const float R = 0.19f;

    /// <summary>
    /// Layer 8 is the default that the layer and cast tests count on. Freezing z keeps the ball in
    /// its plane, as there is no table here to hold it.
    /// </summary>
    private static SceneObject Ball(string tag, Vector2 at, int layer = 8)
    {
        var o = new SceneObject(tag) { Tag = tag, Layer = layer };
        o.Transform.Position = new Vector3(at, Z);
        var body = o.AddComponent<RigidbodyComponent>();
        body.Constraints = BodyConstraints.FreezePositionZ;
        o.AddComponent<SphereColliderComponent>().Radius = R;
        o.AddComponent<ContactRecorder>();
        return o;
    }

    /// <summary>
    /// Has a collider but no rigidbody, so it stays where it is and still hears of hits.
    /// </summary>
    private static SceneObject Wall(string tag, float x)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.AddComponent(new ShapeColliderComponent(PhysicsCollider.CreateBox(new Vector3(x, 0f, Z), new Vector3(0.1f, 5f, 1f))));
        o.AddComponent<ContactRecorder>();
        return o;
    }

    private static SceneObject Trigger(string tag, float x)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.AddComponent(new ShapeColliderComponent(PhysicsCollider.CreateCylinder(new Vector2(x, 0f), 0.2f, -1f, 1f, isTrigger: true)));
        o.AddComponent<ContactRecorder>();
        return o;
    }

    [Fact]
    public void BothSidesOfACollisionHearOfItWithTheOtherObjectsTag()
    {
        var world = new World();
        SceneObject a = null!, b = null!, wall = null!;
        world.Run(() =>
        {
            a = Ball("WhiteBall", new Vector2(0f, 0f));
            b = Ball("Ball3", new Vector2(1f, 0f));
            wall = Wall("bumper", 3f);
            a.GetComponent<RigidbodyComponent>()!.Velocity = new Vector3(2f, 0f, 0f);
        });
        // Ball a closes the gap of 1 - 2 × 0.19 = 0.62 at 2 per second in about 0.31 s and sends b
        // on to the wall; five seconds leave ample time for both hits.
        world.TickFrames(300);

        var seenByA = a.GetComponent<ContactRecorder>()!.Seen;
        var seenByB = b.GetComponent<ContactRecorder>()!.Seen;
        Assert.Contains(seenByA, s => s is { Kind: "hit", Tag: "Ball3" } && s.Other == b);
        Assert.Contains(seenByB, s => s is { Kind: "hit", Tag: "WhiteBall" } && s.Other == a);
        Assert.Contains(seenByB, s => s is { Kind: "hit", Tag: "bumper" } && s.Other == wall);
        Assert.Contains(wall.GetComponent<ContactRecorder>()!.Seen, s => s is { Kind: "hit", Tag: "Ball3" });
        // The transform follows the body.
        Assert.Equal(b.GetComponent<RigidbodyComponent>()!.Position, b.Transform.Position);
    }

    [Fact]
    public void TriggersReportEntryAndExitToTheBallAndTheTriggersObject()
    {
        var world = new World();
        SceneObject ball = null!, pot = null!;
        world.Run(() =>
        {
            ball = Ball("Ball1", new Vector2(0f, 0f));
            pot = Trigger("Pot2", 1f);
            ball.GetComponent<RigidbodyComponent>()!.Velocity = new Vector3(2f, 0f, 0f);
        });
        // 1.5 s at 2 per second is 3 units. The ball touches the trigger from about x = 0.61 to
        // 1.39 (1 ± (0.2 + 0.19)), so it is in and out again by then.
        world.TickFrames(90);

        var seen = ball.GetComponent<ContactRecorder>()!.Seen;
        // Compares the whole sequence: one entry, then one exit, with no repeats while the ball is
        // inside.
        Assert.Equal(new[] { "enter", "exit" }, seen.Where(s => s.Tag == "Pot2").Select(s => s.Kind));
        Assert.Contains(pot.GetComponent<ContactRecorder>()!.Seen, s => s is { Kind: "enter", Tag: "Ball1" } && s.Other == ball);
    }

    [Fact]
    public void TagAndLayerChangesReachThePhysicsAndADisabledColliderTouchesNothing()
    {
        var world = new World();
        SceneObject a = null!, b = null!;
        world.Run(() =>
        {
            a = Ball("Ball", new Vector2(0f, 0f));
            b = Ball("Ball2", new Vector2(1f, 0f));
            a.Tag = "Ball9"; // renamed after creation, as the rack does
            var host = PhysicsHost.Current;
            host.Layers.Ignore(2, 8);
            b.Layer = 2; // riding over the other balls, as a cue ball in hand does
            a.GetComponent<RigidbodyComponent>()!.Velocity = new Vector3(2f, 0f, 0f);
        });
        world.TickFrames(60);
        // In one second a travels about 2 units, through b at x = 1, so an empty record means the
        // pair was ignored and not that a fell short.
        Assert.Empty(b.GetComponent<ContactRecorder>()!.Seen);

        world.Run(() =>
        {
            // Back on a layer that does collide, so only the disabled collider can keep b
            // untouched this time. Ball a returns to the start for the same run.
            b.Layer = 8;
            b.GetComponent<SphereColliderComponent>()!.Enabled = false;
            var body = a.GetComponent<RigidbodyComponent>()!;
            body.Position = new Vector3(0f, 0f, Z);
            body.Velocity = new Vector3(2f, 0f, 0f);
        });
        world.TickFrames(60);
        Assert.Empty(b.GetComponent<ContactRecorder>()!.Seen);

        world.Run(() =>
        {
            b.GetComponent<SphereColliderComponent>()!.Enabled = true;
            // Ball a has reached about x = 2 and is still moving, so b is put just ahead of it,
            // 0.12 clear of touching.
            b.GetComponent<RigidbodyComponent>()!.Position = new Vector3(2.5f, 0f, Z);
        });
        world.TickFrames(60);
        // The tag is the one given after creation, which shows that the rename reached the
        // physics.
        Assert.Contains(b.GetComponent<ContactRecorder>()!.Seen, s => s.Tag == "Ball9");
    }

    [Fact]
    public void AMovedTransformCarriesTheBodyAndDrawingIsInterpolated()
    {
        var world = new World();
        SceneObject ball = null!;
        world.Run(() => ball = Ball("Ball4", new Vector2(0f, 0f)));
        // Lets the body take up its first position, so that the move below has to carry a body
        // already in the physics.
        world.TickFrames(1);
        world.Run(() => ball.Transform.Position = new Vector3(2f, 1f, Z));
        world.TickFrames(1);
        var body = ball.GetComponent<RigidbodyComponent>()!;
        Assert.Equal(new Vector3(2f, 1f, Z), body.Position);

        world.Run(() => body.Velocity = new Vector3(1f, 0f, 0f));
        world.Tick(0.015f); // one step and half of the next
        var drawn = ball.Transform.Position.X;
        // Both bounds are strict, so the tick must end between two steps; ending right on one
        // would draw the ball at one of the two positions.
        Assert.True(drawn > body.Body.PreviousPosition.X && drawn < body.Position.X, $"drawn at {drawn}");
    }

    [Fact]
    public void CastsReportSceneObjectsAndSkipTriggersUnlessAsked()
    {
        var world = new World();
        world.Run(() =>
        {
            var ball = Ball("Ball6", new Vector2(2f, 0f));
            Trigger("Pot1", 1f);
            var host = PhysicsHost.Current;

            // The trigger at x = 1 lies nearer than the ball at x = 2, but a cast passes through
            // triggers by default.
            Assert.True(host.SphereCast(new Vector3(0f, 0f, Z), R, Vector3.UnitX, 10f, out var hit));
            Assert.Same(ball, hit.SceneObject);
            Assert.True(hit.HitSolidCollider);
            // The distance is how far the moving sphere's centre goes before the surfaces touch: 2
            // - 2 × 0.19 = 1.62.
            Assert.Equal(2f - 2f * R, hit.Distance, 3);

            Assert.True(host.Raycast(new Vector3(0f, 0f, Z), Vector3.UnitX, 10f, out var trig, triggers: QueryTriggers.Collide));
            Assert.Equal("Pot1", trig.Tag);
            Assert.False(trig.HitSolidCollider);

            // The mask admits layer 0 alone, which leaves out the ball on layer 8; the trigger
            // does not count without being asked for.
            Assert.False(host.SphereCast(new Vector3(0f, 0f, Z), R, Vector3.UnitX, 10f, out _, layerMask: 1 << 0));
        });
    }

    [Fact]
    public void SizesSetRightAfterAddingAColliderAreTheOnesUsed()
    {
        var world = new World();
        world.Run(() =>
        {
            var o = new SceneObject("Ball") { Layer = 8 };
            o.Transform.LocalScale = new Vector3(2f);
            var body = o.AddComponent<RigidbodyComponent>();
            var sphere = o.AddComponent<SphereColliderComponent>();
            sphere.Radius = 0.1f;
            // Applies waiting changes without a tick. The radius was set after the collider was
            // added, and must be the one used: 0.1 × scale 2 = 0.2.
            PhysicsHost.Current.Flush();
            Assert.Equal(0.2f, body.Body.Radius);
            Assert.True(body.Body.DetectCollisions);
            Assert.Same(body, sphere.ShapeOf);

            o.Destroy();
            // No Flush or tick comes between, so destroying the object must take its body out at
            // once.
            Assert.DoesNotContain(body.Body, PhysicsHost.Current.Physics.Bodies);
        });
    }
}
