using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>
/// The impulses of a contact between solid spheres, and between a sphere and a vertical wall, as pure
/// functions of the two sides' motion and the combined material numbers, so they can be checked on their
/// own. The table lies in the x-y plane: friction acts in that plane (z is the table's normal), and a
/// wall's normal is horizontal. Each law returns the normal impulse and updates the motion it was given.
/// </summary>
public static class ContactLaws
{
    /// <summary>
    /// Ball on ball: a normal impulse (1 + e) × closing speed / (1/ma + 1/mb) along the line of centres,
    /// then friction in the table plane at the contact point (spin about the vertical enters the slip),
    /// limited by Coulomb's law. A side with inverse mass 0 is immovable and its motion is left alone.
    /// Nothing happens (0 is returned) unless the pair is closing.
    /// </summary>
    /// <param name="normal">The unit normal from a's centre toward b's.</param>
    /// <param name="restitution">e, the combined bounciness.</param>
    public static float BallBall(Vector3 normal, float restitution, float staticFriction, float dynamicFriction,
        float inverseMassA, float radiusA, float inertiaA, ref Vector3 velocityA, ref Vector3 angularVelocityA,
        float inverseMassB, float radiusB, float inertiaB, ref Vector3 velocityB, ref Vector3 angularVelocityB)
    {
        var nrm = normal;
        var invA = inverseMassA;
        var invB = inverseMassB;
        var invSum = invA + invB;
        var va = velocityA;
        var vb = velocityB;
        var closing = Vector3.Dot(va - vb, nrm);
        if (invSum <= 0f || !(closing > 0f)) return 0f;

        var jn = (1f + restitution) * closing / invSum;
        va -= nrm * (jn * invA);
        vb += nrm * (jn * invB);

        var wa = angularVelocityA;
        var wb = angularVelocityB;
        var pa = nrm * radiusA;
        var pb = -nrm * radiusB;
        var slip = va + Vector3.Cross(wa, pa) - (vb + Vector3.Cross(wb, pb));
        slip -= nrm * Vector3.Dot(slip, nrm);
        slip.Z = 0f;
        if (TangentImpulse(slip, invSum, staticFriction, dynamicFriction, jn) is { } j)
        {
            va += j * invA;
            vb -= j * invB;
            if (invA > 0f) wa += Vector3.Cross(pa, j) / inertiaA;
            if (invB > 0f) wb -= Vector3.Cross(pb, j) / inertiaB;
        }

        if (invA > 0f)
        {
            velocityA = va;
            angularVelocityA = wa;
        }
        if (invB > 0f)
        {
            velocityB = vb;
            angularVelocityB = wb;
        }
        return jn;
    }

    /// <summary>
    /// Ball on a fixed vertical wall: a normal impulse (1 + e) × closing speed × m, horizontal and
    /// through the centre, so a ball without spin bounces the same at any nose height; then friction at
    /// the contact point. A wall with a nose grips the ball there (see <see cref="PhysicsCollider.NoseHeight"/>),
    /// in full 3-D; any other wall grips at the centre's height, along the wall only. Nothing happens
    /// (0 is returned) unless the ball is closing on the wall.
    /// </summary>
    /// <param name="normal">The wall's unit normal in the table plane, toward the ball.</param>
    /// <param name="noseHeight">The nose's height above the centre as a fraction of the radius; 0 for none.</param>
    /// <param name="restitution">e, the combined bounciness.</param>
    /// <param name="depthFrozen">Whether the ball's depth is held, so the vertical share of the grip goes to the cloth.</param>
    public static float BallWall(Vector2 normal, float noseHeight, float restitution, float staticFriction, float dynamicFriction,
        float inverseMass, float radius, float inertia, bool depthFrozen, ref Vector3 velocity, ref Vector3 angularVelocity)
    {
        var n2 = normal;
        var invA = inverseMass;
        var nrm = new Vector3(n2, 0f);
        var v = velocity;
        var closing = -Vector3.Dot(v, nrm);
        if (invA <= 0f || !(closing > 0f)) return 0f;

        var jn = (1f + restitution) * closing / invA;
        v += nrm * (jn * invA);

        var w = angularVelocity;
        if (noseHeight > 0f)
        {
            NoseFriction(noseHeight, n2, jn, staticFriction, dynamicFriction, invA, radius, inertia, depthFrozen, ref v, ref w);
        }
        else
        {
            var pc = -nrm * radius;
            var slip = v + Vector3.Cross(w, pc);
            slip -= nrm * Vector3.Dot(slip, nrm);
            slip.Z = 0f;
            if (TangentImpulse(slip, invA, staticFriction, dynamicFriction, jn) is { } j)
            {
                v += j * invA;
                w += Vector3.Cross(pc, j) / inertia;
            }
        }
        velocity = v;
        angularVelocity = w;
        return jn;
    }

    /// <summary>
    /// Friction at a wall's nose, h = noseHeight × r above the centre: the contact point sits at
    /// pc = -n r cos + up r h/r, and it slips along the wall and up or down its face. The impulse there
    /// turns the ball in full 3-D (so the nose bites on top and back spin); its linear part stays in the
    /// table plane when the ball's depth is frozen, the vertical share being taken by the cloth. Per unit
    /// impulse the slip changes by K = diag(1/m + r²/I, [1/m] + r² cos²/I) along (wall, up): the impulse
    /// that stops the slip if static friction allows it, else dynamic friction against the slip, never
    /// past the point where the slip along it would stop, so the contact only takes energy out.
    /// </summary>
    private static void NoseFriction(float noseHeight, Vector2 n2, float jn, float staticFriction, float dynamicFriction,
        float inverseMass, float radius, float inertia, bool depthFrozen, ref Vector3 v, ref Vector3 w)
    {
        var r = radius;
        var cos = MathF.Sqrt(1f - noseHeight * noseHeight);
        var up = -Vector3.UnitZ;
        var along = new Vector3(-n2.Y, n2.X, 0f);
        var pc = new Vector3(-n2 * (r * cos), 0f) + up * (r * noseHeight);
        var flat = depthFrozen;
        var linear = flat ? new Vector3(v.X, v.Y, 0f) : v;
        var u = linear + Vector3.Cross(w, pc);
        var ut = Vector3.Dot(u, along);
        var uu = Vector3.Dot(u, up);
        var slip2 = ut * ut + uu * uu;
        if (slip2 <= 1e-18f) return;

        var invA = inverseMass;
        var invI = 1f / inertia;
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
    private static Vector3? TangentImpulse(Vector3 slip, float invMass, float staticFriction, float dynamicFriction, float jn)
    {
        var slipLen = slip.Length();
        if (slipLen <= 1e-9f) return null;
        var needed = slipLen / (3.5f * invMass);
        var jt = needed <= staticFriction * jn
            ? needed
            : MathF.Min(needed, dynamicFriction * jn);
        return slip * (-jt / slipLen);
    }
}
