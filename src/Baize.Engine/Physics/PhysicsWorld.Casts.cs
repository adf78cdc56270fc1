/*
 * Answers where a moving ray or sphere first touches something, and whether a resting sphere
 * overlaps anything. A ray is a sphere of radius zero, so both kinds of cast run through
 * SphereCast. That method filters bodies and then colliders, and hands the geometry to
 * SweepSphere, SweepPrism or an inline plane test. The nearest distance so far is passed along as
 * the limit for the next test, so it only shrinks and the last accepted hit is the answer.
 */
using System.Numerics;

namespace Baize.Engine.Physics;

// Casts and overlap queries against bodies and colliders; they never change the world.
public sealed partial class PhysicsWorld
{
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsHit hit,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        SphereCast(origin, 0f, direction, maxDistance, out hit, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere from origin along direction and reports the first collider it touches.
    /// Colliders the sphere already overlaps at the start are not reported. A body's own sweep passes
    /// <paramref name="ignore"/>, so it passes through that body and whatever rides on it; the world is
    /// left as it was, so a settled table stays settled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out PhysicsHit hit,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignore = null)
    {
        // Set before the early exits, so a miss leaves the caller with a default hit whose
        // Collider is null.
        hit = default;
        var len = direction.Length();
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // values.
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        // With a unit direction, t is a distance in world units and can be compared with
        // maxDistance whatever length the caller passed.
        var d = direction / len;
        // Equal distances are accepted by the body, plane and sphere tests, so on a tie the later
        // candidate there replaces the earlier one.
        var best = maxDistance;
        PhysicsObject? bestObject = null;
        var bestNormal = Vector3.Zero;
        var bestPoint = Vector3.Zero;

        foreach (var b in _bodies)
        {
            if (!b.Enabled || !b.DetectCollisions || b == ignore || !InMask(layerMask, b.Layer)) continue;
            // Two spheres touch when their centres are the sum of the radii apart, so a point is
            // swept against one enlarged sphere.
            if (SweepSphere(origin, d, b.Position, radius + b.Radius, best, out var t))
            {
                best = t;
                bestObject = b;
                var c = origin + d * t;
                // The centres coincide at the hit only when both radii are zero; the normal then
                // faces back along the cast.
                bestNormal = SafeNormalize(c - b.Position, -d);
                bestPoint = b.Position + bestNormal * b.Radius;
            }
        }

        foreach (var col in _colliders)
        {
            if (!col.Enabled || !InMask(layerMask, col.Layer)) continue;
            if (col.IsTrigger && triggers == QueryTriggers.Ignore) continue;
            // A collider riding on a body follows that body's switches, and is skipped along with
            // it when the body is ignored.
            if (col.AttachedBody is { } owner && (!owner.Enabled || !owner.DetectCollisions || owner == ignore)) continue;
            switch (col.Shape)
            {
                case ColliderShape.Plane:
                    {
                        // Signed height of the sphere's centre above the plane, positive on the
                        // side the normal points to.
                        var dist0 = Vector3.Dot(col.PlaneNormal, origin) - col.PlaneOffset;
                        var dn = Vector3.Dot(col.PlaneNormal, d);
                        // Skips a sphere that already touches or lies behind the plane, and one
                        // moving parallel to it or away.
                        if (dist0 <= radius || dn >= 0f) continue;
                        // The gap divided by the approach per unit travelled: height 5, radius 1
                        // and dn -0.5 give 4 / 0.5 = 8.
                        var t = (dist0 - radius) / -dn;
                        if (t > best) continue;
                        best = t;
                        bestObject = col;
                        bestNormal = col.PlaneNormal;
                        // The contact lies one radius below the sphere's centre, measured along
                        // the plane's normal.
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
                    // SweepPrism lowers best itself when it finds a nearer hit, so only the
                    // object, normal and point are copied here.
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
            // Strictly less, so a sphere that exactly touches a body does not count as
            // overlapping; comparing squares avoids a root.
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

    /// <summary>
    /// Solves |m + d t| = r for the first touch, where d must be a unit vector. A false result may
    /// still leave a value in t, so callers use it only on success.
    /// </summary>
    private static bool SweepSphere(Vector3 origin, Vector3 d, Vector3 centre, float r, float maxT, out float t)
    {
        t = 0f;
        var m = origin - centre;
        var c = m.LengthSquared() - r * r;
        // Starting inside or exactly on the sphere counts as no hit.
        if (c <= 0f) return false;
        var b = Vector3.Dot(m, d);
        // The centre is not ahead of the motion, so the distance can only grow.
        if (b >= 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        // The nearer root, rearranged to avoid subtracting two nearly equal numbers. From 10 away,
        // head-on with r = 2: c = 96, b = -10, disc = 4, so t = 96 / 12 = 8.
        t = c / (-b + MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>
    /// Treats the shape as an x-y outline standing between MinZ and MaxZ. Changes best only on a
    /// hit that is no farther.
    /// </summary>
    private static bool SweepPrism(PhysicsCollider col, Vector3 origin, Vector3 d, float radius, ref float best, out Vector3 normal, out Vector3 point)
    {
        normal = point = Vector3.Zero;
        var found = false;
        var p = new Vector2(origin.X, origin.Y);
        // Left unnormalised so that t still measures travel in three dimensions: with d = (0.6, 0,
        // 0.8), t = 5 moves 3 in x and 4 in z.
        var v = new Vector2(d.X, d.Y);
        var minZ = col.MinZ - radius;
        var maxZ = col.MaxZ + radius;

        // A cast that starts inside a solid box does not see it.
        if (col.Shape == ColliderShape.Box && col.Overlaps(new Vector3(p, Math.Clamp(origin.Z, col.MinZ, col.MaxZ)), 0f)
            && origin.Z >= minZ && origin.Z <= maxZ) return false;

        // Without sideways motion the outline sweep has no direction to work with, so only the end
        // faces can be met.
        if (v.LengthSquared() < 1e-12f)
        {
            // Straight along z: enters through the top or bottom face if it is above or below the outline.
            if (!col.Overlaps(new Vector3(p, (col.MinZ + col.MaxZ) * 0.5f), radius)) return false;
            float t;
            if (origin.Z < minZ && d.Z > 0f) { t = (minZ - origin.Z) / d.Z; normal = -Vector3.UnitZ; }
            else if (origin.Z > maxZ && d.Z < 0f) { t = (origin.Z - maxZ) / -d.Z; normal = Vector3.UnitZ; }
            else return false;
            // The sphere's centre stops one radius short of the face, because minZ and maxZ
            // already include the radius.
            if (t > best) return false;
            best = t;
            point = origin + d * t - normal * radius;
            return true;
        }

        foreach (var (a, b, er) in col.Edges)
        {
            if (!Geometry2D.SweepPointSegment(p, v, a, b, radius + er, best, false, out var t) || t > best) continue;
            var z = origin.Z + d.Z * t;
            // The outline is crossed here, but above or below the side wall, so this edge is not
            // touched.
            if (z < minZ || z > maxZ) continue;
            var c = p + v * t;
            var q = Geometry2D.ClosestOnSegment(c, a, b);
            var off = c - q;
            var len = off.Length();
            // A zero offset means the centre met the edge line itself; v is known to be nonzero
            // here, so normalising it is defined.
            var n2 = len > 0f ? off / len : -Vector2.Normalize(v);
            best = t;
            normal = new Vector3(n2, 0f);
            // The touching point lies on the edge's own rounding, er out from the segment, not on
            // the segment itself.
            point = new Vector3(q + n2 * er, z);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Bit number layer must be set: mask 5 (binary 101) admits layers 0 and 2.
    /// </summary>
    private static bool InMask(int mask, int layer) => (mask & (1 << layer)) != 0;

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 0f ? v / len : fallback;
    }
}
