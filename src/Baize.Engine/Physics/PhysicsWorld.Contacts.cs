using System.Numerics;

namespace Baize.Engine.Physics;

// Contacts at an impact (impulses, then the begin bookkeeping for the callbacks) and the overlap push-out.
public sealed partial class PhysicsWorld
{
    private const byte ContactLastStep = 1;
    private const byte ContactThisStep = 2;

    private byte[] _pairFlags = [];
    private byte[] _staticFlags = [];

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
}
