using System.Numerics;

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
public sealed class PhysicsWorld
{
    public const int AllLayers = -1;

    /// <summary>Gap under which two surfaces count as touching.</summary>
    private const float ContactSlop = 2e-4f;

    /// <summary>Closing speed under which a touching pair is left alone.</summary>
    private const float ApproachEpsilon = 1e-5f;

    /// <summary>How far off the cloth, or how fast away from it, a ball may be and still roll on it.</summary>
    private const float ClothTolerance = 0.01f;

    private const byte ContactLastStep = 1;
    private const byte ContactThisStep = 2;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<PhysicsCollider> _colliders = new();
    private readonly List<PhysicsCollider> _triggers = new();
    private readonly List<PhysicsCollider> _cloths = new();
    private SolidEdge[] _edges = [];
    private int _edgeCount;

    // A coarse grid over the walls, so a ball in open table looks at no wall at all.
    private const float CellSize = 0.75f;
    private Vector2 _gridMin;
    private int _gridWidth;
    private int _gridHeight;
    private int[] _cellStart = [0];
    private int[] _cellEdges = [];
    private int[] _edgeStamp = [];
    private int[] _nearEdges = [];
    private int _stamp;
    private byte[] _pairFlags = [];
    private byte[] _staticFlags = [];
    private bool[] _triggerInside = [];
    private readonly List<PendingEvent> _pending = new(256);
    private bool _stepping;
    private bool _dispatching;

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
            for (var i = 0; i < _pairFlags.Length; i++)
                _pairFlags[i] = (byte)((_pairFlags[i] & ContactThisStep) != 0 ? ContactLastStep : 0);
            for (var i = 0; i < _staticFlags.Length; i++)
                _staticFlags[i] = (byte)((_staticFlags[i] & ContactThisStep) != 0 ? ContactLastStep : 0);
            StepCount++;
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

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        SphereCast(origin, 0f, direction, maxDistance, out hit, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere from origin along direction and reports the first collider it touches.
    /// Colliders the sphere already overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out PhysicsHit hit,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var d = direction / len;
        var best = maxDistance;
        PhysicsObject? bestObject = null;
        var bestNormal = Vector3.Zero;
        var bestPoint = Vector3.Zero;

        foreach (var b in _bodies)
        {
            if (!b.Enabled || !b.DetectCollisions || !InMask(layerMask, b.Layer)) continue;
            if (SweepSphere(origin, d, b.Position, radius + b.Radius, best, out var t))
            {
                best = t;
                bestObject = b;
                var c = origin + d * t;
                bestNormal = SafeNormalize(c - b.Position, -d);
                bestPoint = b.Position + bestNormal * b.Radius;
            }
        }

        foreach (var col in _colliders)
        {
            if (!col.Enabled || !InMask(layerMask, col.Layer)) continue;
            if (col.IsTrigger && triggers == QueryTriggers.Ignore) continue;
            if (col.AttachedBody is { } owner && (!owner.Enabled || !owner.DetectCollisions)) continue;
            switch (col.Shape)
            {
                case ColliderShape.Plane:
                    {
                        var dist0 = Vector3.Dot(col.PlaneNormal, origin) - col.PlaneOffset;
                        var dn = Vector3.Dot(col.PlaneNormal, d);
                        if (dist0 <= radius || dn >= 0f) continue;
                        var t = (dist0 - radius) / -dn;
                        if (t > best) continue;
                        best = t;
                        bestObject = col;
                        bestNormal = col.PlaneNormal;
                        bestPoint = origin + d * t - col.PlaneNormal * radius;
                        break;
                    }
                case ColliderShape.Sphere:
                    {
                        var centre = col.SphereCenter;
                        if (!SweepSphere(origin, d, centre, radius + col.Radius, best, out var t)) continue;
                        best = t;
                        bestObject = col;
                        var c = origin + d * t;
                        bestNormal = SafeNormalize(c - centre, -d);
                        bestPoint = centre + bestNormal * col.Radius;
                        break;
                    }
                default:
                    if (SweepPrism(col, origin, d, radius, ref best, out var normal, out var point))
                    {
                        bestObject = col;
                        bestNormal = normal;
                        bestPoint = point;
                    }
                    break;
            }
        }

        if (bestObject is null) return false;
        hit = new PhysicsHit(bestObject, best, bestPoint, bestNormal);
        return true;
    }

    /// <summary>Whether a sphere at centre would overlap any enabled collider or body in the mask.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        foreach (var b in _bodies)
        {
            if (!b.Enabled || !b.DetectCollisions || !InMask(layerMask, b.Layer)) continue;
            var r = radius + b.Radius;
            if (Vector3.DistanceSquared(centre, b.Position) < r * r) return true;
        }
        foreach (var col in _colliders)
        {
            if (!col.Enabled || !InMask(layerMask, col.Layer)) continue;
            if (col.IsTrigger && triggers == QueryTriggers.Ignore) continue;
            if (col.Overlaps(centre, radius)) return true;
        }
        return false;
    }

    // ---- velocities -------------------------------------------------------------------------

    private void UpdateVelocity(RigidBody b, float dt)
    {
        var v = b.Velocity;
        var w = b.AngularVelocity;
        if (b.UseGravity) v += Gravity * dt;
        v += (b.AccumulatedForce / b.Mass + b.AccumulatedAcceleration) * dt;
        w += b.AccumulatedTorque / b.Inertia * dt;
        b.AccumulatedForce = b.AccumulatedAcceleration = b.AccumulatedTorque = Vector3.Zero;
        if (b.LinearDamping > 0f) v *= MathF.Max(0f, 1f - b.LinearDamping * dt);
        if (b.AngularDamping > 0f) w *= MathF.Max(0f, 1f - b.AngularDamping * dt);

        var cloth = FindCloth(b, v);
        if (cloth is not null) ApplyCloth(b, cloth, ref v, ref w, dt);

        b.SetVelocityRaw(v);
        b.SetAngularVelocityRaw(w);
        b.ApplyConstraints();
        b.ClampAngular();
    }

    private PhysicsCollider? FindCloth(RigidBody b, Vector3 v)
    {
        foreach (var c in _cloths)
        {
            if (!c.Enabled || c.Cloth is null || !Layers.Collides(c.Layer, b.Layer) || !b.DetectCollisions) continue;
            var gap = Vector3.Dot(c.PlaneNormal, b.Position) - c.PlaneOffset - b.Radius;
            if (MathF.Abs(gap) > ClothTolerance) continue;
            if (MathF.Abs(Vector3.Dot(c.PlaneNormal, v)) > ClothTolerance) continue;
            return c;
        }
        return null;
    }

    /// <summary>
    /// The cloth model. The contact point's velocity u = v + ω × p (p from the centre to the cloth):
    /// while it slides, friction μg opposes u, slowing the ball and turning it toward rolling
    /// (u falls by 7/2 μg per second); once rolling, rolling resistance slows v with ω kept matched;
    /// the spin about the normal decays on its own.
    /// </summary>
    private static void ApplyCloth(RigidBody b, PhysicsCollider cloth, ref Vector3 v, ref Vector3 w, float dt)
    {
        var settings = cloth.Cloth!;
        var n = cloth.PlaneNormal;
        var r = b.Radius;
        var p = -n * r;
        var g = settings.Gravity;
        var sliding = cloth.MaterialOrDefault.DynamicFriction;

        var spin = Vector3.Dot(w, n);
        var wt = w - n * spin;
        var vt = v - n * Vector3.Dot(v, n);
        var u = vt + Vector3.Cross(wt, p);
        var slip = u.Length();

        var step = sliding * g * dt;
        if (slip > 3.5f * step)
        {
            // Still sliding after this step. Impulse per unit mass J at p changes u by 7/2 J.
            var j = u * (-step / slip);
            vt += j;
            wt += Vector3.Cross(p, j) / (0.4f * r * r);
        }
        else
        {
            // Rolling by the end of the step: take the remaining slip out, then roll against resistance.
            vt -= u * (1f / 3.5f);
            var speed = vt.Length();
            if (speed > 0f)
            {
                var slower = MathF.Max(0f, speed - settings.RollingFriction * g * dt);
                vt *= slower / speed;
            }
            wt = Vector3.Cross(vt, p) / (r * r);
        }

        var decay = settings.SpinDeceleration * dt;
        spin = spin > decay ? spin - decay : spin < -decay ? spin + decay : 0f;

        v = vt + n * Vector3.Dot(v, n);
        w = wt + n * spin;
    }

    // ---- motion and impacts -----------------------------------------------------------------

    private void Move(float dt)
    {
        var remaining = dt;
        var impacts = 0;
        while (remaining > 0f)
        {
            if (!FindFirstImpact(remaining, out var t))
            {
                Advance(remaining);
                return;
            }
            Advance(t);
            remaining -= t;
            ResolveContacts();
            // A pile-up this dense is rare; dropping the rest of the step is safer than moving blind.
            if (++impacts >= MaxImpactsPerStep) return;
        }
    }

    private void Advance(float t)
    {
        if (t <= 0f) return;
        foreach (var b in _bodies)
        {
            if (!b.Enabled || !b.IsDynamic || b.IsSleeping) continue;
            var v = b.Velocity;
            if (v != Vector3.Zero) b.SetPositionRaw(b.Position + v * t);
        }
    }

    private bool Moving(RigidBody b) => b.Enabled && b.IsDynamic && !b.IsSleeping && b.Velocity != Vector3.Zero;

    private static bool Solid(RigidBody b) => b.Enabled && b.DetectCollisions;

    private static bool Awake(RigidBody b) => b.IsDynamic && !b.IsSleeping;

    /// <summary>Whether b can meet a (already known solid) in a contact pass: a pair at rest is left alone.</summary>
    private bool MayTouch(RigidBody a, bool awakeA, RigidBody b) =>
        Solid(b) && (awakeA || Awake(b)) && Layers.Collides(a.Layer, b.Layer);

    /// <summary>The velocity a body really moves with this step: kinematic and sleeping bodies stand still.</summary>
    private static Vector3 MotionOf(RigidBody b) => Awake(b) ? b.Velocity : Vector3.Zero;

    private bool FindFirstImpact(float maxT, out float time)
    {
        time = maxT;
        var found = false;
        var n = _bodies.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _bodies[i];
            if (!Solid(a)) continue;
            var movingA = Moving(a);
            for (var j = i + 1; j < n; j++)
            {
                var b = _bodies[j];
                if (!Solid(b)) continue;
                if (!movingA && !Moving(b)) continue;
                if (!Layers.Collides(a.Layer, b.Layer)) continue;
                if (a.InverseMass + b.InverseMass <= 0f) continue;
                var dp = b.Position - a.Position;
                var dv = MotionOf(b) - MotionOf(a);
                var r = a.Radius + b.Radius;
                var bb = Vector3.Dot(dp, dv);
                if (bb >= 0f) continue;
                var c = dp.LengthSquared() - r * r;
                if (c <= 2f * r * ContactSlop)
                {
                    // Touching and closing: an impact now.
                    if (-bb > ApproachEpsilon * MathF.Sqrt(dp.LengthSquared()))
                    {
                        time = 0f;
                        return true;
                    }
                    continue;
                }
                var aa = dv.LengthSquared();
                var disc = bb * bb - aa * c;
                if (disc < 0f) continue;
                var t = c / (-bb + MathF.Sqrt(disc));
                if (t < time)
                {
                    time = t;
                    found = true;
                }
            }

            if (!movingA || _edgeCount == 0) continue;
            var p = new Vector2(a.Position.X, a.Position.Y);
            var vel = new Vector2(a.Velocity.X, a.Velocity.Y);
            if (vel == Vector2.Zero) continue;
            var reach = a.Radius + vel.Length() * time;
            var near = GatherEdges(p, reach);
            for (var k = 0; k < near; k++)
            {
                ref var edge = ref _edges[_nearEdges[k]];
                if (!EdgeApplies(ref edge, a)) continue;
                if (p.X + reach < edge.Min.X || p.X - reach > edge.Max.X || p.Y + reach < edge.Min.Y || p.Y - reach > edge.Max.Y) continue;
                if (Geometry2D.SweepPointSegment(p, vel, edge.A, edge.B, a.Radius + edge.Radius, time, true, out var t) && t < time)
                {
                    if (t <= 0f)
                    {
                        // Only count a touching wall when the ball really closes on it.
                        var q = Geometry2D.ClosestOnSegment(p, edge.A, edge.B);
                        var off = p - q;
                        var dist = off.Length();
                        if (dist > 0f && -Vector2.Dot(off / dist, vel) <= ApproachEpsilon) continue;
                        time = 0f;
                        return true;
                    }
                    time = t;
                    found = true;
                    reach = a.Radius + vel.Length() * time;
                }
            }
        }
        return found;
    }

    /// <summary>Fills <see cref="_nearEdges"/> with the walls whose cells the square p ± reach touches.</summary>
    private int GatherEdges(Vector2 p, float reach)
    {
        if (_edgeCount == 0) return 0;
        var x0 = (int)MathF.Floor((p.X - reach - _gridMin.X) / CellSize);
        var x1 = (int)MathF.Floor((p.X + reach - _gridMin.X) / CellSize);
        var y0 = (int)MathF.Floor((p.Y - reach - _gridMin.Y) / CellSize);
        var y1 = (int)MathF.Floor((p.Y + reach - _gridMin.Y) / CellSize);
        if (x1 < 0 || y1 < 0 || x0 >= _gridWidth || y0 >= _gridHeight) return 0;
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, _gridWidth - 1);
        y1 = Math.Min(y1, _gridHeight - 1);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_edgeStamp);
            _stamp = 1;
        }
        var count = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * _gridWidth + x;
                for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                {
                    var e = _cellEdges[i];
                    if (_edgeStamp[e] == _stamp) continue;
                    _edgeStamp[e] = _stamp;
                    _nearEdges[count++] = e;
                }
            }
        }
        return count;
    }

    private void BuildEdgeGrid()
    {
        _edgeStamp = new int[_edgeCount];
        _nearEdges = new int[_edgeCount];
        _stamp = 0;
        if (_edgeCount == 0)
        {
            _gridWidth = _gridHeight = 0;
            _cellStart = [0];
            _cellEdges = [];
            return;
        }
        var min = _edges[0].Min;
        var max = _edges[0].Max;
        for (var e = 1; e < _edgeCount; e++)
        {
            min = Vector2.Min(min, _edges[e].Min);
            max = Vector2.Max(max, _edges[e].Max);
        }
        _gridMin = min;
        _gridWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize) + 1);
        _gridHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 1);
        var cells = _gridWidth * _gridHeight;
        var lists = new List<int>[cells];
        for (var c = 0; c < cells; c++) lists[c] = new List<int>();
        for (var e = 0; e < _edgeCount; e++)
        {
            var x0 = (int)MathF.Floor((_edges[e].Min.X - min.X) / CellSize);
            var x1 = (int)MathF.Floor((_edges[e].Max.X - min.X) / CellSize);
            var y0 = (int)MathF.Floor((_edges[e].Min.Y - min.Y) / CellSize);
            var y1 = (int)MathF.Floor((_edges[e].Max.Y - min.Y) / CellSize);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    lists[y * _gridWidth + x].Add(e);
        }
        _cellStart = new int[cells + 1];
        var flat = new List<int>();
        for (var c = 0; c < cells; c++)
        {
            _cellStart[c] = flat.Count;
            flat.AddRange(lists[c]);
        }
        _cellStart[cells] = flat.Count;
        _cellEdges = flat.ToArray();
    }

    private static bool Near(ref SolidEdge edge, RigidBody body)
    {
        var p = body.Position;
        var reach = body.Radius + ContactSlop;
        return p.X + reach >= edge.Min.X && p.X - reach <= edge.Max.X && p.Y + reach >= edge.Min.Y && p.Y - reach <= edge.Max.Y;
    }

    /// <summary>Fills <see cref="_nearEdges"/> with the walls whose cells lie within touching distance of the body.</summary>
    private int GatherEdgesAround(RigidBody body) =>
        GatherEdges(new Vector2(body.Position.X, body.Position.Y), body.Radius + ContactSlop);

    private bool Touches(ref SolidEdge edge, RigidBody body) => Near(ref edge, body) && EdgeApplies(ref edge, body);

    private bool EdgeApplies(ref SolidEdge edge, RigidBody body)
    {
        var col = edge.Collider;
        if (!col.Enabled || !Layers.Collides(col.Layer, body.Layer)) return false;
        var z = body.Position.Z;
        return z + body.Radius >= edge.MinZ && z - body.Radius <= edge.MaxZ;
    }

    private void ResolveContacts()
    {
        var n = _bodies.Count;
        var passes = Math.Max(1, SolverVelocityIterations);
        for (var pass = 0; pass < passes; pass++)
        {
            var any = false;
            for (var i = 0; i < n; i++)
            {
                var a = _bodies[i];
                if (!Solid(a)) continue;
                var awakeA = Awake(a);
                for (var j = i + 1; j < n; j++)
                {
                    var b = _bodies[j];
                    if (!MayTouch(a, awakeA, b)) continue;
                    any |= ResolvePair(a, b, i * n + j);
                }

                if (!awakeA) continue;
                var near = GatherEdgesAround(a);
                for (var k = 0; k < near; k++)
                {
                    ref var edge = ref _edges[_nearEdges[k]];
                    if (!Touches(ref edge, a)) continue;
                    any |= ResolveEdge(a, ref edge);
                }
            }
            if (!any) break;
        }
    }

    private bool ResolvePair(RigidBody a, RigidBody b, int flagIndex)
    {
        var invA = a.InverseMass;
        var invB = b.InverseMass;
        var invSum = invA + invB;
        if (invSum <= 0f) return false;
        var dp = b.Position - a.Position;
        var r = a.Radius + b.Radius;
        var d2 = dp.LengthSquared();
        var reach = r + MathF.Max(ContactSlop, ContactOffset);
        if (d2 > reach * reach) return false;
        var d = MathF.Sqrt(d2);
        var nrm = d > 0f ? dp / d : Vector3.UnitX;
        var va = MotionOf(a);
        var vb = MotionOf(b);
        var before = va - vb;
        var closing = Vector3.Dot(before, nrm);
        if (closing <= ApproachEpsilon) return false;

        var ma = a.MaterialOrDefault;
        var mb = b.MaterialOrDefault;
        var e = PhysicsMaterial.CombineBounciness(ma, mb);
        var jn = (1f + e) * closing / invSum;
        va -= nrm * (jn * invA);
        vb += nrm * (jn * invB);

        var wa = a.AngularVelocity;
        var wb = b.AngularVelocity;
        var pa = nrm * a.Radius;
        var pb = -nrm * b.Radius;
        var slip = va + Vector3.Cross(wa, pa) - (vb + Vector3.Cross(wb, pb));
        slip -= nrm * Vector3.Dot(slip, nrm);
        slip.Z = 0f;
        if (TangentImpulse(slip, invSum, ma, mb, jn) is { } j)
        {
            va += j * invA;
            vb -= j * invB;
            if (invA > 0f) wa += Vector3.Cross(pa, j) / a.Inertia;
            if (invB > 0f) wb -= Vector3.Cross(pb, j) / b.Inertia;
        }

        if (invA > 0f) SetMotion(a, va, wa);
        if (invB > 0f) SetMotion(b, vb, wb);

        var flags = _pairFlags[flagIndex];
        if ((flags & (ContactLastStep | ContactThisStep)) == 0)
            _pending.Add(new PendingEvent(EventKind.Collision, a, b, a.Position + nrm * a.Radius, -nrm, before, jn, closing));
        _pairFlags[flagIndex] = (byte)(flags | ContactThisStep);
        return true;
    }

    private bool ResolveEdge(RigidBody a, ref SolidEdge edge)
    {
        var invA = a.InverseMass;
        if (invA <= 0f) return false;
        var p = new Vector2(a.Position.X, a.Position.Y);
        var q = Geometry2D.ClosestOnSegment(p, edge.A, edge.B);
        var off = p - q;
        var r = a.Radius + edge.Radius;
        var d2 = off.LengthSquared();
        var reach = r + ContactSlop;
        if (d2 > reach * reach) return false;
        var d = MathF.Sqrt(d2);
        var n2 = d > 0f ? off / d : -Vector2.Normalize(new Vector2(a.Velocity.X, a.Velocity.Y) + new Vector2(1e-12f, 0f));
        var nrm = new Vector3(n2, 0f);
        var v = a.Velocity;
        var closing = -Vector3.Dot(v, nrm);
        if (closing <= ApproachEpsilon) return false;

        var ma = a.MaterialOrDefault;
        var mb = edge.Collider.MaterialOrDefault;
        var e = PhysicsMaterial.CombineBounciness(ma, mb);
        var jn = (1f + e) * closing / invA;
        var before = v;
        v += nrm * (jn * invA);

        var w = a.AngularVelocity;
        if (edge.Collider.NoseHeight > 0f)
        {
            NoseFriction(a, edge.Collider.NoseHeight, n2, jn, PhysicsMaterial.CombineStaticFriction(ma, mb),
                PhysicsMaterial.CombineDynamicFriction(ma, mb), ref v, ref w);
        }
        else
        {
            var pc = -nrm * a.Radius;
            var slip = v + Vector3.Cross(w, pc);
            slip -= nrm * Vector3.Dot(slip, nrm);
            slip.Z = 0f;
            if (TangentImpulse(slip, invA, ma, mb, jn) is { } j)
            {
                v += j * invA;
                w += Vector3.Cross(pc, j) / a.Inertia;
            }
        }
        SetMotion(a, v, w);

        var flagIndex = a.Index * _colliders.Count + edge.Collider.Index;
        var flags = _staticFlags[flagIndex];
        if ((flags & (ContactLastStep | ContactThisStep)) == 0)
        {
            var point = new Vector3(q + n2 * edge.Radius, a.Position.Z);
            _pending.Add(new PendingEvent(EventKind.Collision, a, edge.Collider, point, nrm, before, jn, closing));
        }
        _staticFlags[flagIndex] = (byte)(flags | ContactThisStep);
        return true;
    }

    /// <summary>
    /// Friction at a wall's nose, h = noseHeight × r above the centre: the contact point sits at
    /// pc = -n r cos + up r h/r, and it slips along the wall and up or down its face. The impulse there
    /// turns the ball in full 3-D (so the nose bites on top and back spin); its linear part stays in the
    /// table plane when the ball's depth is frozen, the vertical share being taken by the cloth. The
    /// normal impulse stays horizontal and through the centre, so a ball without spin bounces as off a
    /// centre-height wall. Per unit impulse the slip changes by K = diag(1/m + r²/I, [1/m] + r² cos²/I)
    /// along (wall, up): the impulse that stops the slip if static friction allows it, else dynamic
    /// friction against the slip, never past the point where the slip along it would stop, so the
    /// contact only takes energy out.
    /// </summary>
    private static void NoseFriction(RigidBody a, float noseHeight, Vector2 n2, float jn, float staticFriction,
        float dynamicFriction, ref Vector3 v, ref Vector3 w)
    {
        var r = a.Radius;
        var cos = MathF.Sqrt(1f - noseHeight * noseHeight);
        var up = -Vector3.UnitZ;
        var along = new Vector3(-n2.Y, n2.X, 0f);
        var pc = new Vector3(-n2 * (r * cos), 0f) + up * (r * noseHeight);
        var flat = (a.Constraints & BodyConstraints.FreezePositionZ) != 0;
        var linear = flat ? new Vector3(v.X, v.Y, 0f) : v;
        var u = linear + Vector3.Cross(w, pc);
        var ut = Vector3.Dot(u, along);
        var uu = Vector3.Dot(u, up);
        var slip2 = ut * ut + uu * uu;
        if (slip2 <= 1e-18f) return;

        var invA = a.InverseMass;
        var invI = 1f / a.Inertia;
        var kt = invA + r * r * invI;
        var ku = (flat ? 0f : invA) + r * r * cos * cos * invI;
        var jt = -ut / kt;
        var ju = -uu / ku;
        if (jt * jt + ju * ju > staticFriction * jn * staticFriction * jn)
        {
            var slip = MathF.Sqrt(slip2);
            var stop = slip * slip2 / (ut * ut * kt + uu * uu * ku);
            var lambda = MathF.Min(stop, dynamicFriction * jn) / slip;
            jt = -ut * lambda;
            ju = -uu * lambda;
        }
        var j = along * jt + up * ju;
        v += (flat ? new Vector3(j.X, j.Y, 0f) : j) * invA;
        w += Vector3.Cross(pc, j) * invI;
    }

    /// <summary>
    /// The friction impulse that stops a contact point's slip in the tangent plane, within the static
    /// limit, else capped by dynamic friction; null when there is no slip. A sphere's contact point moves
    /// 7/2 J/m per impulse J in that plane, so <paramref name="invMass"/> is the pair's summed inverse mass.
    /// </summary>
    private static Vector3? TangentImpulse(Vector3 slip, float invMass, PhysicsMaterial ma, PhysicsMaterial mb, float jn)
    {
        var slipLen = slip.Length();
        if (slipLen <= 1e-9f) return null;
        var needed = slipLen / (3.5f * invMass);
        var jt = needed <= PhysicsMaterial.CombineStaticFriction(ma, mb) * jn
            ? needed
            : MathF.Min(needed, PhysicsMaterial.CombineDynamicFriction(ma, mb) * jn);
        return slip * (-jt / slipLen);
    }

    private static void SetMotion(RigidBody b, Vector3 v, Vector3 w)
    {
        b.SetVelocityRaw(v);
        b.SetAngularVelocityRaw(w);
        b.ApplyConstraints();
        b.ClampAngular();
        if (b.IsSleeping) b.WakeUp();
    }

    /// <summary>Pushes apart what rounding or a capped step left overlapping; velocities are untouched.</summary>
    private void SeparateOverlaps()
    {
        var n = _bodies.Count;
        var passes = Math.Max(1, SolverIterations);
        for (var pass = 0; pass < passes; pass++)
        {
            var moved = false;
            for (var i = 0; i < n; i++)
            {
                var a = _bodies[i];
                if (!Solid(a)) continue;
                var awakeA = Awake(a);
                for (var j = i + 1; j < n; j++)
                {
                    var b = _bodies[j];
                    if (!MayTouch(a, awakeA, b)) continue;
                    var invSum = a.InverseMass + b.InverseMass;
                    if (invSum <= 0f) continue;
                    var dp = b.Position - a.Position;
                    var r = a.Radius + b.Radius;
                    var d2 = dp.LengthSquared();
                    if (d2 >= (r - ContactSlop) * (r - ContactSlop)) continue;
                    var d = MathF.Sqrt(d2);
                    var nrm = d > 0f ? dp / d : Vector3.UnitX;
                    var push = r - d;
                    Shift(a, -nrm * (push * a.InverseMass / invSum));
                    Shift(b, nrm * (push * b.InverseMass / invSum));
                    moved = true;
                }

                if (!awakeA || a.InverseMass <= 0f) continue;
                var near = GatherEdgesAround(a);
                for (var k = 0; k < near; k++)
                {
                    ref var edge = ref _edges[_nearEdges[k]];
                    if (!Touches(ref edge, a)) continue;
                    var p = new Vector2(a.Position.X, a.Position.Y);
                    var q = Geometry2D.ClosestOnSegment(p, edge.A, edge.B);
                    var off = p - q;
                    var r = a.Radius + edge.Radius;
                    var d2 = off.LengthSquared();
                    if (d2 >= (r - ContactSlop) * (r - ContactSlop) || d2 <= 0f) continue;
                    var d = MathF.Sqrt(d2);
                    Shift(a, new Vector3(off / d * (r - d), 0f));
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    private static void Shift(RigidBody b, Vector3 delta)
    {
        if (b.InverseMass <= 0f) return;
        var c = b.Constraints;
        if ((c & BodyConstraints.FreezePositionX) != 0) delta.X = 0f;
        if ((c & BodyConstraints.FreezePositionY) != 0) delta.Y = 0f;
        if ((c & BodyConstraints.FreezePositionZ) != 0) delta.Z = 0f;
        b.SetPositionRaw(b.Position + delta);
        if (b.IsSleeping) b.WakeUp();
    }

    private static void Rotate(RigidBody b, float dt)
    {
        var w = b.AngularVelocity;
        var rate = w.Length();
        if (rate <= 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(w / rate, rate * dt);
        b.Rotation = Quaternion.Normalize(Quaternion.Concatenate(b.Rotation, turn));
    }

    // ---- triggers and callbacks -------------------------------------------------------------

    private void UpdateTriggers()
    {
        var n = _bodies.Count;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var owner = trigger.AttachedBody;
            var triggerOn = trigger.Enabled && (owner is null || Solid(owner));
            for (var i = 0; i < n; i++)
            {
                var b = _bodies[i];
                var index = t * n + i;
                var was = _triggerInside[index];
                if (!triggerOn || !Solid(b) || b == owner || !Layers.Collides(trigger.Layer, b.Layer))
                {
                    // A switched-off side leaves quietly.
                    _triggerInside[index] = false;
                    continue;
                }
                // Sleeping balls are checked too: a ball may fall asleep in the very step it reaches a
                // pocket's edge, or be put to sleep where it was placed, and whether it lies in a trigger
                // must depend on its position alone, the same on every machine.
                var inside = trigger.Overlaps(b.Position, b.Radius);
                if (inside == was) continue;
                _triggerInside[index] = inside;
                _pending.Add(new PendingEvent(inside ? EventKind.TriggerEnter : EventKind.TriggerExit, b, trigger,
                    b.Position, Vector3.Zero, b.Velocity, 0f, 0f));
            }
        }
    }

    private void Dispatch()
    {
        // A throwing handler still leaves the queue clean for the next step; the caller hears of it.
        var count = _pending.Count;
        _dispatching = true;
        try
        {
            DispatchEvents(count);
        }
        finally
        {
            _dispatching = false;
            _pending.RemoveRange(0, count);
        }
    }

    private void DispatchEvents(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var ev = _pending[i];
            switch (ev.Kind)
            {
                case EventKind.Collision:
                    {
                        var forA = new PhysicsContact(ev.A, ev.B, ev.Point, ev.Normal, ev.RelativeVelocity, ev.Impulse);
                        var forB = new PhysicsContact(ev.B, ev.A, ev.Point, -ev.Normal, -ev.RelativeVelocity, ev.Impulse);
                        ev.A.RaiseCollisionBegan(forA);
                        ev.B.RaiseCollisionBegan(forB);
                        CollisionBegan?.Invoke(forA);
                        break;
                    }
                case EventKind.TriggerEnter:
                    {
                        var forBody = new PhysicsContact(ev.A, ev.B, ev.Point, Vector3.Zero, ev.RelativeVelocity, 0f);
                        var forTrigger = new PhysicsContact(ev.B, ev.A, ev.Point, Vector3.Zero, -ev.RelativeVelocity, 0f);
                        ev.A.RaiseTriggerEntered(forBody);
                        ev.B.RaiseTriggerEntered(forTrigger);
                        TriggerEntered?.Invoke(forBody);
                        break;
                    }
                case EventKind.TriggerExit:
                    {
                        var forBody = new PhysicsContact(ev.A, ev.B, ev.Point, Vector3.Zero, ev.RelativeVelocity, 0f);
                        var forTrigger = new PhysicsContact(ev.B, ev.A, ev.Point, Vector3.Zero, -ev.RelativeVelocity, 0f);
                        ev.A.RaiseTriggerExited(forBody);
                        ev.B.RaiseTriggerExited(forTrigger);
                        TriggerExited?.Invoke(forBody);
                        break;
                    }
            }
        }
    }

    // ---- casts ------------------------------------------------------------------------------

    private static bool SweepSphere(Vector3 origin, Vector3 d, Vector3 centre, float r, float maxT, out float t)
    {
        t = 0f;
        var m = origin - centre;
        var c = m.LengthSquared() - r * r;
        if (c <= 0f) return false;
        var b = Vector3.Dot(m, d);
        if (b >= 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        t = c / (-b + MathF.Sqrt(disc));
        return t <= maxT;
    }

    private static bool SweepPrism(PhysicsCollider col, Vector3 origin, Vector3 d, float radius, ref float best, out Vector3 normal, out Vector3 point)
    {
        normal = point = Vector3.Zero;
        var found = false;
        var p = new Vector2(origin.X, origin.Y);
        var v = new Vector2(d.X, d.Y);
        var minZ = col.MinZ - radius;
        var maxZ = col.MaxZ + radius;

        // A cast that starts inside a solid box does not see it.
        if (col.Shape == ColliderShape.Box && col.Overlaps(new Vector3(p, Math.Clamp(origin.Z, col.MinZ, col.MaxZ)), 0f)
            && origin.Z >= minZ && origin.Z <= maxZ) return false;

        if (v.LengthSquared() < 1e-12f)
        {
            // Straight along z: enters through the top or bottom face if it is above or below the outline.
            if (!col.Overlaps(new Vector3(p, (col.MinZ + col.MaxZ) * 0.5f), radius)) return false;
            float t;
            if (origin.Z < minZ && d.Z > 0f) { t = (minZ - origin.Z) / d.Z; normal = -Vector3.UnitZ; }
            else if (origin.Z > maxZ && d.Z < 0f) { t = (origin.Z - maxZ) / -d.Z; normal = Vector3.UnitZ; }
            else return false;
            if (t > best) return false;
            best = t;
            point = origin + d * t - normal * radius;
            return true;
        }

        foreach (var (a, b, er) in col.Edges)
        {
            if (!Geometry2D.SweepPointSegment(p, v, a, b, radius + er, best, false, out var t) || t > best) continue;
            var z = origin.Z + d.Z * t;
            if (z < minZ || z > maxZ) continue;
            var c = p + v * t;
            var q = Geometry2D.ClosestOnSegment(c, a, b);
            var off = c - q;
            var len = off.Length();
            var n2 = len > 0f ? off / len : -Vector2.Normalize(v);
            best = t;
            normal = new Vector3(n2, 0f);
            point = new Vector3(q + n2 * er, z);
            found = true;
        }
        return found;
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << layer)) != 0;

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 0f ? v / len : fallback;
    }

    // ---- bookkeeping ------------------------------------------------------------------------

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
        BuildEdgeGrid();
    }

    private void RebuildState()
    {
        var n = _bodies.Count;
        _pairFlags = new byte[n * n];
        _staticFlags = new byte[n * _colliders.Count];
        _triggerInside = new bool[n * _triggers.Count];
    }

    private void EnsureNotStepping()
    {
        if (_stepping) throw new InvalidOperationException("the physics world cannot change or step inside its own step");
    }

    private struct SolidEdge
    {
        public SolidEdge(PhysicsCollider collider, Vector2 a, Vector2 b, float radius, float minZ, float maxZ)
        {
            Collider = collider;
            A = a;
            B = b;
            Radius = radius;
            MinZ = minZ;
            MaxZ = maxZ;
            Min = Vector2.Min(a, b) - new Vector2(radius);
            Max = Vector2.Max(a, b) + new Vector2(radius);
        }

        public readonly PhysicsCollider Collider;
        public readonly Vector2 A;
        public readonly Vector2 B;
        public readonly float Radius;
        public readonly float MinZ;
        public readonly float MaxZ;
        public readonly Vector2 Min;
        public readonly Vector2 Max;
    }

    private enum EventKind : byte
    {
        Collision,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(
        EventKind Kind,
        PhysicsObject A,
        PhysicsObject B,
        Vector3 Point,
        Vector3 Normal,
        Vector3 RelativeVelocity,
        float Impulse,
        float ClosingSpeed);
}
