using System.Numerics;
using System.Runtime.InteropServices;

namespace Baize.Engine.Physics;

/// <summary>
/// The table's physics world: sphere bodies against each other and against static prisms (cushions,
/// jaws, pocket backs), balls rolling on cloth planes, trigger volumes, casts and contact callbacks.
///
/// Each step first updates velocities (forces, damping, cloth), then moves the bodies from one time
/// of impact to the next inside the step, resolving the contacts found at each, so no speed makes a
/// ball skip through another collider. Everything is single-threaded and iterates in insertion order
/// with plain arrays, so the same inputs give the same bits. The step allocates nothing once the
/// world is built.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int AllLayers = -1;

    /// <summary>Gap under which two surfaces count as touching.</summary>
    private const float ContactSlop = 2e-4f;

    /// <summary>Closing speed under which a touching pair is left alone.</summary>
    private const float ApproachEpsilon = 1e-5f;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<PhysicsCollider> _colliders = new();
    private readonly List<PhysicsCollider> _triggers = new();
    private readonly List<PhysicsCollider> _cloths = new();
    private bool _stepping;
    private bool _settled;
    private int _settledLayers;

    public float FixedTimestep { get; set; } = 0.01f;

    /// <summary>Passes of overlap correction per step.</summary>
    public int SolverIterations { get; set; } = 12;

    /// <summary>Passes over touching contacts at each impact.</summary>
    public int SolverVelocityIterations { get; set; } = 8;

    /// <summary>Applied to bodies with <see cref="RigidBody.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0f, 0f, 9.81f);

    /// <summary>How long a body must stay under its sleep threshold before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.1f;

    /// <summary>Impacts handled inside one step; past them the rest of the step is dropped.</summary>
    public int MaxImpactsPerStep { get; set; } = 64;

    public CollisionMatrix Layers { get; } = new();

    /// <summary>
    /// Gap under which two bodies already count as touching when an impact is resolved beside them,
    /// so a cluster of nearly touching balls (a rack) takes a blow together instead of passing it ball
    /// by ball along its edges.
    /// </summary>
    public float ContactOffset { get; set; }

    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    /// <summary>Steps taken since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Whether the next step only advances time: the last step ended with every enabled body asleep or
    /// kinematic and no contact touched, and nothing has been added, removed, moved, woken, pushed,
    /// switched, resized or re-layered since. Such a table is a fixed point of the full step.
    /// </summary>
    public bool IsSettled => _settled && Layers.Version == _settledLayers;

    /// <summary>Every collision begin, seen from the first body of the pair.</summary>
    public event Action<PhysicsContact>? CollisionBegan;

    /// <summary>Every trigger entry, seen from the body.</summary>
    public event Action<PhysicsContact>? TriggerEntered;

    /// <summary>Every trigger exit, seen from the body.</summary>
    public event Action<PhysicsContact>? TriggerExited;

    public RigidBody AddBody(RigidBody body)
    {
        EnsureNotStepping();
        if (body.World is not null) throw new InvalidOperationException("the body already belongs to a world");
        body.World = this;
        body.Index = _bodies.Count;
        body.PreviousPosition = body.Position;
        body.InterpolatedPosition = body.Position;
        body.PreviousRotation = body.Rotation;
        body.InterpolatedRotation = body.Rotation;
        _bodies.Add(body);
        RebuildState();
        return body;
    }

    public void RemoveBody(RigidBody body)
    {
        EnsureNotStepping();
        if (body.World != this) return;
        _bodies.RemoveAt(body.Index);
        body.World = null;
        body.Index = -1;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Index = i;
        RebuildState();
    }

    public PhysicsCollider AddCollider(PhysicsCollider collider)
    {
        EnsureNotStepping();
        if (collider.World is not null) throw new InvalidOperationException("the collider already belongs to a world");
        collider.World = this;
        _colliders.Add(collider);
        Reindex();
        RebuildState();
        return collider;
    }

    public void RemoveCollider(PhysicsCollider collider)
    {
        EnsureNotStepping();
        if (collider.World != this) return;
        _colliders.Remove(collider);
        collider.World = null;
        collider.Index = -1;
        Reindex();
        RebuildState();
    }

    /// <summary>Linear plus rotational energy of every enabled body.</summary>
    public float TotalKineticEnergy()
    {
        var sum = 0f;
        foreach (var b in _bodies)
            if (b.Enabled) sum += b.KineticEnergy;
        return sum;
    }

    /// <summary>Whether every enabled dynamic body is asleep or at rest.</summary>
    public bool AllAtRest()
    {
        foreach (var b in _bodies)
        {
            if (!b.Enabled || b.IsKinematic || b.IsSleeping) continue;
            if (b.Velocity != Vector3.Zero || b.AngularVelocity != Vector3.Zero) return false;
        }
        return true;
    }

    /// <summary>Advances one step of <see cref="FixedTimestep"/>.</summary>
    public void Step() => Step(FixedTimestep);

    /// <summary>Advances one step of dt seconds, then runs the contact callbacks it produced.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureNotStepping();
        if (_dispatching) throw new InvalidOperationException("the physics world cannot step from one of its own callbacks");
        if (IsSettled)
        {
            // Nothing would move, touch, wake or cross a trigger, and every flag is already clear: the
            // full step would only do this, and the events it would raise are none.
            foreach (var b in _bodies)
            {
                b.PreviousPosition = b.Position;
                b.PreviousRotation = b.Rotation;
            }
            StepCount++;
            return;
        }
        _stepping = true;
        try
        {
            foreach (var b in _bodies)
            {
                b.PreviousPosition = b.Position;
                b.PreviousRotation = b.Rotation;
            }
            foreach (var b in _bodies)
                if (b.Enabled && b.IsDynamic && !b.IsSleeping) UpdateVelocity(b, dt);

            Move(dt);
            SeparateOverlaps();

            foreach (var b in _bodies)
            {
                if (!b.Enabled || !b.IsDynamic || b.IsSleeping) continue;
                Rotate(b, dt);
                b.MarkAwakeBy(dt, SleepDelay);
            }

            UpdateTriggers();
            var touched = AgeContactFlags(_pairFlags) | AgeContactFlags(_staticFlags);
            StepCount++;
            // Set last, after the step's own wakes and sleeps; a handler's change clears it again.
            _settled = !touched && NothingMoves();
            _settledLayers = Layers.Version;
        }
        finally
        {
            _stepping = false;
        }
        Dispatch();
    }

    /// <summary>Places every interpolated body between its last two steps (alpha 0 = previous, 1 = current).</summary>
    public void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var b in _bodies)
        {
            if (b.Interpolate)
            {
                b.InterpolatedPosition = Vector3.Lerp(b.PreviousPosition, b.Position, alpha);
                b.InterpolatedRotation = Quaternion.Slerp(b.PreviousRotation, b.Rotation, alpha);
            }
            else
            {
                b.InterpolatedPosition = b.Position;
                b.InterpolatedRotation = b.Rotation;
            }
        }
    }

    // ---- bookkeeping ------------------------------------------------------------------------

    /// <summary>Something a step reads has changed: the next step is a full one.</summary>
    internal void Disturb() => _settled = false;

    /// <summary>
    /// Turns this step's contacts into last step's and forgets the older ones; returns whether any
    /// contact touched this step. Eight flags at a time: each is 0-3, so (flag >> 1) &amp; 1 is the same
    /// as "this step ? last step : none".
    /// </summary>
    private static bool AgeContactFlags(byte[] flags)
    {
        const ulong lowBits = 0x0101010101010101UL;
        var words = MemoryMarshal.Cast<byte, ulong>(flags.AsSpan());
        var touched = 0UL;
        for (var i = 0; i < words.Length; i++)
        {
            var aged = (words[i] >> 1) & lowBits;
            words[i] = aged;
            touched |= aged;
        }
        for (var i = words.Length * sizeof(ulong); i < flags.Length; i++)
        {
            var aged = (byte)((flags[i] >> 1) & 1);
            flags[i] = aged;
            touched |= aged;
        }
        return touched != 0;
    }

    private bool NothingMoves()
    {
        foreach (var b in _bodies)
            if (b.Enabled && b.IsDynamic && !b.IsSleeping) return false;
        return true;
    }

    private void Reindex()
    {
        _triggers.Clear();
        _cloths.Clear();
        var edges = new List<SolidEdge>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.Index = i;
            if (c.IsTrigger)
            {
                _triggers.Add(c);
                continue;
            }
            if (c.Shape == ColliderShape.Plane)
            {
                _cloths.Add(c);
                continue;
            }
            if (!c.IsPrism) continue;
            foreach (var (a, b, r) in c.Edges)
                edges.Add(new SolidEdge(c, a, b, r, c.MinZ, c.MaxZ));
        }
        _edges = edges.ToArray();
        _edgeCount = _edges.Length;
        _triggerBounds = new Vector4[_triggers.Count];
        for (var t = 0; t < _triggers.Count; t++) _triggerBounds[t] = TriggerBounds(_triggers[t]);
        BuildEdgeGrid();
    }

    private void RebuildState()
    {
        Disturb();
        var n = _bodies.Count;
        _pairFlags = new byte[n * n];
        _staticFlags = new byte[n * _colliders.Count];
        _triggerInside = new bool[n * _triggers.Count];
        _searchSolid = new bool[n];
        _searchMoving = new bool[n];
        _searchMotion = new Vector3[n];
    }

    private void EnsureNotStepping()
    {
        if (_stepping) throw new InvalidOperationException("the physics world cannot change or step inside its own step");
    }
}
