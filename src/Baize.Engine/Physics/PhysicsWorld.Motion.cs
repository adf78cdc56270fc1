using System.Numerics;

namespace Baize.Engine.Physics;

// Motion inside a step: from one time of impact to the next, then the turn of each body.
public sealed partial class PhysicsWorld
{
    private bool[] _searchSolid = [];
    private bool[] _searchMoving = [];
    private Vector3[] _searchMotion = [];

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
        // What each body is and how it moves holds through the search; worked out once, not per pair.
        var solid = _searchSolid;
        var moving = _searchMoving;
        var motion = _searchMotion;
        for (var i = 0; i < n; i++)
        {
            var b = _bodies[i];
            solid[i] = Solid(b);
            moving[i] = Moving(b);
            motion[i] = MotionOf(b);
        }
        for (var i = 0; i < n; i++)
        {
            if (!solid[i]) continue;
            var a = _bodies[i];
            var movingA = moving[i];
            for (var j = i + 1; j < n; j++)
            {
                if (!solid[j]) continue;
                if (!movingA && !moving[j]) continue;
                var b = _bodies[j];
                if (!Layers.Collides(a.Layer, b.Layer)) continue;
                if (a.InverseMass + b.InverseMass <= 0f) continue;
                var dp = b.Position - a.Position;
                var dv = motion[j] - motion[i];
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

    private static void Rotate(RigidBody b, float dt)
    {
        var w = b.AngularVelocity;
        var rate = w.Length();
        if (rate <= 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(w / rate, rate * dt);
        b.Rotation = Quaternion.Normalize(Quaternion.Concatenate(b.Rotation, turn));
    }
}
