/*
 * Turns touching, approaching objects into velocity changes and collision events, and separately
 * corrects overlapping positions. ResolveContacts sweeps over ball pairs and nearby edges until a
 * pass applies no impulse or the passes run out. ResolvePair and ResolveEdge test distance and
 * approach, let ContactLaws compute the new motion, store it through SetMotion and queue an event
 * in _pending if the flags show no earlier contact. SeparateOverlaps makes similar sweeps but
 * moves positions through Shift, with no impulses or events.
 */
using System.Numerics;

namespace Baize.Engine.Physics;

// Contacts at an impact (which pairs touch, their impulses by ContactLaws, the begin bookkeeping for the
// callbacks) and the overlap push-out.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// If either bit is set the contact has already been announced, so a lasting or repeated touch
    /// queues no second event.
    /// </summary>
    private const byte ContactLastStep = 1;
    private const byte ContactThisStep = 2;

    /// <summary>
    /// Indexed by i * n + j with i &lt; j: among 16 bodies, pair (2, 5) uses entry 37.
    /// </summary>
    private byte[] _pairFlags = [];
    /// <summary>
    /// Indexed by body, then collider. Edges of one collider share an entry, so hitting two of them
    /// at a corner announces one collision.
    /// </summary>
    private byte[] _staticFlags = [];

    private void ResolveContacts()
    {
        var n = _bodies.Count;
        // Several passes let an impulse travel on through touching balls; a setting of zero or
        // less still gives one.
        var passes = Math.Max(1, SolverVelocityIterations);
        for (var pass = 0; pass < passes; pass++)
        {
            var any = false;
            for (var i = 0; i < n; i++)
            {
                var a = _bodies[i];
                if (!Solid(a)) continue;
                // Read before the pair loop: a sleeping ball struck below is awake afterwards, but
                // its edges wait for the next pass, if there is one.
                var awakeA = Awake(a);
                for (var j = i + 1; j < n; j++)
                {
                    var b = _bodies[j];
                    if (!MayTouch(a, awakeA, b)) continue;
                    // The compound operator does not short-circuit, so the pair is resolved even
                    // when any is already true.
                    any |= ResolvePair(a, b, i * n + j);
                }

                if (!awakeA) continue;
                // Fills _nearEdges with indices into _edges; only the first near entries belong to
                // this ball.
                var near = GatherEdgesAround(a);
                for (var k = 0; k < near; k++)
                {
                    ref var edge = ref _edges[_nearEdges[k]];
                    if (!Touches(ref edge, a)) continue;
                    any |= ResolveEdge(a, ref edge);
                }
            }
            // Nothing changed in this pass, so another would find the same state.
            if (!any) break;
        }
    }

    /// <summary>
    /// Returns true only if an impulse was applied, which is what keeps the passes going.
    /// </summary>
    private bool ResolvePair(RigidBody a, RigidBody b, int flagIndex)
    {
        var invA = a.InverseMass;
        var invB = b.InverseMass;
        var invSum = invA + invB;
        // Neither body can be moved by an impulse, and the sum is a divisor in such laws.
        if (invSum <= 0f) return false;
        var dp = b.Position - a.Position;
        var r = a.Radius + b.Radius;
        var d2 = dp.LengthSquared();
        var reach = r + MathF.Max(ContactSlop, ContactOffset);
        if (d2 > reach * reach) return false;
        var d = MathF.Sqrt(d2);
        // Unit vector from a to b; coincident centres have no direction, so X stands in to avoid
        // dividing by zero.
        var nrm = d > 0f ? dp / d : Vector3.UnitX;
        var va = MotionOf(a);
        var vb = MotionOf(b);
        var before = va - vb;
        // Positive when approaching: a moving at 2 along nrm toward a still b gives 2. Resting and
        // separating pairs stop at the next test.
        var closing = Vector3.Dot(before, nrm);
        if (closing <= ApproachEpsilon) return false;

        var ma = a.MaterialOrDefault;
        var mb = b.MaterialOrDefault;
        var wa = a.AngularVelocity;
        var wb = b.AngularVelocity;
        // Updates both velocities and spins through the ref arguments and returns the impulse for
        // the event; before keeps the motion from ahead of the impact.
        var jn = ContactLaws.BallBall(nrm, PhysicsMaterial.CombineBounciness(ma, mb),
            PhysicsMaterial.CombineStaticFriction(ma, mb), PhysicsMaterial.CombineDynamicFriction(ma, mb),
            invA, a.Radius, a.Inertia, ref va, ref wa, invB, b.Radius, b.Inertia, ref vb, ref wb);

        // An immovable body keeps its motion and is not woken by the hit.
        if (invA > 0f) SetMotion(a, va, wa);
        if (invB > 0f) SetMotion(b, vb, wb);

        var flags = _pairFlags[flagIndex];
        // The normal is negated because a contact's normal points from the other object toward its
        // own side, here from b to a.
        if ((flags & (ContactLastStep | ContactThisStep)) == 0)
            _pending.Add(new PendingEvent(EventKind.Collision, a, b, a.Position + nrm * a.Radius, -nrm, before, jn, closing));
        _pairFlags[flagIndex] = (byte)(flags | ContactThisStep);
        return true;
    }

    /// <summary>
    /// Works in the x-y plane against a fixed edge, so the ball alone receives the change.
    /// </summary>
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
        // With the centre exactly on the segment, the normal opposes the motion; the tiny offset
        // keeps a motionless ball from normalising a zero vector.
        var n2 = d > 0f ? off / d : -Vector2.Normalize(new Vector2(a.Velocity.X, a.Velocity.Y) + new Vector2(1e-12f, 0f));
        var nrm = new Vector3(n2, 0f);
        var v = a.Velocity;
        // The normal points from edge to ball, so the sign flips: velocity (-3, 0) against normal
        // (1, 0) closes at 3.
        var closing = -Vector3.Dot(v, nrm);
        if (closing <= ApproachEpsilon) return false;

        var ma = a.MaterialOrDefault;
        var mb = edge.Collider.MaterialOrDefault;
        var before = v;
        var w = a.AngularVelocity;
        var jn = ContactLaws.BallWall(n2, edge.Collider.NoseHeight, PhysicsMaterial.CombineBounciness(ma, mb),
            PhysicsMaterial.CombineStaticFriction(ma, mb), PhysicsMaterial.CombineDynamicFriction(ma, mb),
            invA, a.Radius, a.Inertia, (a.Constraints & BodyConstraints.FreezePositionZ) != 0, ref v, ref w);
        SetMotion(a, v, w);

        var flagIndex = a.Index * _colliders.Count + edge.Collider.Index;
        var flags = _staticFlags[flagIndex];
        if ((flags & (ContactLastStep | ContactThisStep)) == 0)
        {
            // On the edge's rounded surface, at the height of the ball's centre.
            var point = new Vector3(q + n2 * edge.Radius, a.Position.Z);
            _pending.Add(new PendingEvent(EventKind.Collision, a, edge.Collider, point, nrm, before, jn, closing));
        }
        _staticFlags[flagIndex] = (byte)(flags | ContactThisStep);
        return true;
    }

    /// <summary>
    /// Constraints and the spin limit come after the raw writes, so they act on the new values and
    /// not on the ones being replaced.
    /// </summary>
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
                    // Overlaps within ContactSlop are left alone, so touching balls are not nudged
                    // again and again; deeper ones are pushed out to exact contact.
                    if (d2 >= (r - ContactSlop) * (r - ContactSlop)) continue;
                    var d = MathF.Sqrt(d2);
                    var nrm = d > 0f ? dp / d : Vector3.UnitX;
                    var push = r - d;
                    // The push is shared by inverse mass: an overlap of 0.1 with inverse masses 1
                    // and 3 moves a by 0.025 and b by 0.075.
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
                    // Read again for each edge, since an earlier push in this loop may have moved
                    // the ball.
                    var p = new Vector2(a.Position.X, a.Position.Y);
                    var q = Geometry2D.ClosestOnSegment(p, edge.A, edge.B);
                    var off = p - q;
                    var r = a.Radius + edge.Radius;
                    var d2 = off.LengthSquared();
                    // A centre exactly on the segment gives no direction to push in, and dividing
                    // by d would fail.
                    if (d2 >= (r - ContactSlop) * (r - ContactSlop) || d2 <= 0f) continue;
                    var d = MathF.Sqrt(d2);
                    // The edge does not yield, so the ball takes the whole correction.
                    Shift(a, new Vector3(off / d * (r - d), 0f));
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// Drops the part of the push along frozen axes, so a ball held at its height stays there even
    /// if the push has a z component.
    /// </summary>
    private static void Shift(RigidBody b, Vector3 delta)
    {
        if (b.InverseMass <= 0f) return;
        var c = b.Constraints;
        if ((c & BodyConstraints.FreezePositionX) != 0) delta.X = 0f;
        if ((c & BodyConstraints.FreezePositionY) != 0) delta.Y = 0f;
        if ((c & BodyConstraints.FreezePositionZ) != 0) delta.Z = 0f;
        b.SetPositionRaw(b.Position + delta);
        // A moved ball has to be simulated again, since its new place may no longer be at rest.
        if (b.IsSleeping) b.WakeUp();
    }
}
