using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// The physics world of one game instance, wired into its frame driver: each fixed step it takes up
/// scene changes (new colliders, tags, layers, moved transforms), steps the world, writes the bodies'
/// poses into their transforms and then delivers the step's trigger and collision callbacks to the
/// components of the objects involved. Each frame it places interpolated bodies between their last two
/// steps for drawing. Game code casts rays and spheres through it.
/// </summary>
public sealed class PhysicsHost
{
    private static readonly WorldLocal<PhysicsHost> _host = new();

    private readonly World _world;
    private readonly List<RigidbodyComponent> _bodies = new();
    private readonly List<ColliderComponent> _colliders = new();
    private readonly List<Component> _pending = new();
    private readonly List<(SceneObject Target, ContactInfo Contact, ContactKind Kind)> _events = new();

    private PhysicsHost(World world)
    {
        _world = world;
        Physics = new PhysicsWorld { FixedTimestep = world.Clock.FixedDeltaTime };
        Physics.CollisionBegan += OnCollision;
        Physics.TriggerEntered += c => OnTrigger(c, ContactKind.TriggerEnter);
        Physics.TriggerExited += c => OnTrigger(c, ContactKind.TriggerExit);
        world.AddFixedStepHook(Step);
        world.AddFrameHook(Interpolate);
    }

    /// <summary>The host of the current game instance, made on first use.</summary>
    public static PhysicsHost Current => _host.GetOrCreate(() => new PhysicsHost(World.Current));

    public static PhysicsHost For(World world)
    {
        using var _ = world.Enter();
        return Current;
    }

    public PhysicsWorld Physics { get; }

    /// <summary>The physics step, kept equal to the frame driver's fixed step.</summary>
    public float FixedTimestep
    {
        get => Physics.FixedTimestep;
        set
        {
            Physics.FixedTimestep = value;
            _world.Clock.FixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame time the physics catches up on.</summary>
    public float MaximumDeltaTime
    {
        get => _world.Clock.MaximumDeltaTime;
        set => _world.Clock.MaximumDeltaTime = value;
    }

    public int SolverIterations
    {
        get => Physics.SolverIterations;
        set => Physics.SolverIterations = value;
    }

    public int SolverVelocityIterations
    {
        get => Physics.SolverVelocityIterations;
        set => Physics.SolverVelocityIterations = value;
    }

    public Vector3 Gravity
    {
        get => Physics.Gravity;
        set => Physics.Gravity = value;
    }

    public CollisionMatrix Layers => Physics.Layers;

    public IReadOnlyList<RigidbodyComponent> Bodies => _bodies;

    internal void Enqueue(Component c) => _pending.Add(c);

    internal void AddBody(RigidbodyComponent body)
    {
        Physics.AddBody(body.Body);
        _bodies.Add(body);
    }

    internal void RemoveBody(RigidbodyComponent body)
    {
        Physics.RemoveBody(body.Body);
        _bodies.Remove(body);
    }

    internal void Track(ColliderComponent c) => _colliders.Add(c);

    internal void Untrack(ColliderComponent c) => _colliders.Remove(c);

    /// <summary>Brings colliders and bodies created since the last step into the world.</summary>
    public void Flush()
    {
        while (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var c in batch)
            {
                if (c is RigidbodyComponent b) b.JoinNow();
                else if (c is ColliderComponent col) col.JoinNow();
            }
        }
        foreach (var b in _bodies) b.SyncFromScene();
        foreach (var c in _colliders) c.SyncIdentity();
    }

    /// <summary>One physics step (the frame driver calls it after the components' fixed updates).</summary>
    public void Step(float dt)
    {
        Flush();
        Physics.Step(dt);
        foreach (var b in _bodies)
            if (b.Body.Enabled) b.WritePose(b.Body.Position, b.Body.Rotation);
        if (_events.Count == 0) return;
        // Callbacks run once the poses are written, so handlers see where the balls are now.
        var events = _events.ToArray();
        _events.Clear();
        var scenes = _world.Scenes;
        foreach (var (target, contact, kind) in events)
        {
            if (target.IsDestroyed) continue;
            switch (kind)
            {
                case ContactKind.Collision: scenes.DispatchCollisionEnter(target, contact); break;
                case ContactKind.TriggerEnter: scenes.DispatchTriggerEnter(target, contact); break;
                case ContactKind.TriggerExit: scenes.DispatchTriggerExit(target, contact); break;
            }
        }
    }

    private void Interpolate()
    {
        // A transform moved by game code since the last step is taken up first, so a frame without a
        // step does not draw the ball back where it was.
        Flush();
        Physics.Interpolate(_world.Clock.InterpolationAlpha);
        foreach (var b in _bodies)
            if (b.Body.Enabled && b.Body.Interpolate) b.WritePose(b.Body.InterpolatedPosition, b.Body.InterpolatedRotation);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out SceneHit hit,
        int layerMask = PhysicsWorld.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        SphereCast(origin, 0f, direction, maxDistance, out hit, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere and reports the first object it touches (objects it starts inside are not reported).
    /// A body's own sweep passes <paramref name="ignore"/> so it does not stop at itself.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out SceneHit hit,
        int layerMask = PhysicsWorld.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidbodyComponent? ignore = null)
    {
        Flush();
        hit = default;
        var found = Physics.SphereCast(origin, radius, direction, maxDistance, out var h, layerMask, triggers, ignore?.Body);
        if (!found) return false;
        hit = ToSceneHit(h);
        return true;
    }

    public bool CheckSphere(Vector3 centre, float radius, int layerMask = PhysicsWorld.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Flush();
        return Physics.CheckSphere(centre, radius, layerMask, triggers);
    }

    private static SceneHit ToSceneHit(in PhysicsHit h)
    {
        switch (h.Collider.Owner)
        {
            case RigidbodyComponent body:
                var shape = body.SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => s.ShapeOf == body);
                return new SceneHit(body.SceneObject, shape, body, h.Distance, h.Point, h.Normal);
            case ColliderComponent col:
                return new SceneHit(col.SceneObject, col, col.GetComponent<RigidbodyComponent>(), h.Distance, h.Point, h.Normal);
            default:
                return new SceneHit(null, null, null, h.Distance, h.Point, h.Normal);
        }
    }

    private static SceneObject? ObjectOf(PhysicsObject o) => (o.Owner as Component)?.SceneObject;

    private static ContactInfo Info(SceneObject? other, PhysicsObject otherPhysics, Vector3 point, Vector3 normal, Vector3 relative) =>
        new(other, other?.Tag ?? otherPhysics.Tag, other?.Name ?? otherPhysics.Name, point, normal, relative);

    private void OnCollision(PhysicsContact c)
    {
        var a = ObjectOf(c.Self);
        var b = ObjectOf(c.Other);
        if (a is not null) _events.Add((a, Info(b, c.Other, c.Point, c.Normal, c.RelativeVelocity), ContactKind.Collision));
        if (b is not null) _events.Add((b, Info(a, c.Self, c.Point, -c.Normal, -c.RelativeVelocity), ContactKind.Collision));
    }

    private void OnTrigger(PhysicsContact c, ContactKind kind)
    {
        // Both sides hear of it: the body that crossed, and the object holding the trigger.
        var body = ObjectOf(c.Self);
        var trigger = ObjectOf(c.Other);
        if (body is not null) _events.Add((body, Info(trigger, c.Other, c.Point, c.Normal, c.RelativeVelocity), kind));
        if (trigger is not null && trigger != body)
            _events.Add((trigger, Info(body, c.Self, c.Point, c.Normal, -c.RelativeVelocity), kind));
    }

    private enum ContactKind
    {
        Collision,
        TriggerEnter,
        TriggerExit,
    }
}
