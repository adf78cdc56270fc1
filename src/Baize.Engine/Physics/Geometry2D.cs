using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>The small pieces of plane geometry the contact and cast code share.</summary>
internal static class Geometry2D
{
    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// First time t in [0, maxT] at which a point moving from p with velocity v comes within r of the
    /// segment a-b; a point already inside counts only when it is moving closer (t = 0).
    /// </summary>
    public static bool SweepPointSegment(Vector2 p, Vector2 v, Vector2 a, Vector2 b, float r, float maxT, bool startInsideHits, out float time)
    {
        time = float.MaxValue;
        var closest = ClosestOnSegment(p, a, b);
        var off = p - closest;
        var d2 = off.LengthSquared();
        if (d2 <= r * r)
        {
            if (startInsideHits && Vector2.Dot(off, v) < 0f)
            {
                time = 0f;
                return true;
            }
            return false;
        }

        var found = false;
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 > 0f)
        {
            var len = MathF.Sqrt(len2);
            var dir = ab / len;
            var n = new Vector2(-dir.Y, dir.X);
            var dist = Vector2.Dot(p - a, n);
            var vn = Vector2.Dot(v, n);
            if (dist < 0f)
            {
                dist = -dist;
                vn = -vn;
            }
            if (vn < 0f && dist > r)
            {
                var t = (dist - r) / -vn;
                if (t <= maxT)
                {
                    var along = Vector2.Dot(p + v * t - a, dir);
                    if (along >= 0f && along <= len)
                    {
                        time = t;
                        found = true;
                    }
                }
            }
        }
        if (!found)
        {
            found |= SweepPointCircle(p, v, a, r, maxT, ref time);
            if (len2 > 0f) found |= SweepPointCircle(p, v, b, r, maxT, ref time);
        }
        return found;
    }

    /// <summary>Earliest t in [0, maxT] with |p + v t − c| = r for a point outside the circle.</summary>
    public static bool SweepPointCircle(Vector2 p, Vector2 v, Vector2 c, float r, float maxT, ref float time)
    {
        var d = p - c;
        var b = Vector2.Dot(d, v);
        if (b >= 0f) return false;
        var a = v.LengthSquared();
        var cc = d.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        var disc = b * b - a * cc;
        if (disc < 0f) return false;
        var t = cc / (-b + MathF.Sqrt(disc));
        if (t > maxT || t >= time) return false;
        time = t;
        return true;
    }
}
