using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>
/// How a ball moves on cloth between contacts, as a pure function of its motion and the cloth's numbers,
/// so it can be checked on its own. With p = -n r the vector from the centre to the cloth contact, the
/// contact point moves at u = v + ω × p.
/// </summary>
public static class ClothLaws
{
    /// <summary>
    /// One step of dt seconds on the cloth. While the contact point slides, friction μs g opposes u,
    /// slowing the ball and turning it toward rolling (u falls by 7/2 μs g per second); the step that
    /// would overshoot removes the remaining slip exactly, so a centre-hit ball rolls at 5/7 of its
    /// speed. Once rolling, rolling resistance slows v by μr g with ω kept matched, and the ball stops
    /// dead. The spin about the normal decays by the cloth's spin deceleration, on its own. The velocity
    /// along the normal is left as it was.
    /// </summary>
    /// <param name="normal">The cloth's unit normal, pointing from the cloth toward the ball.</param>
    /// <param name="radius">The ball's radius (a solid sphere, I = 2/5 m r²).</param>
    /// <param name="slidingFriction">μs, the felt's dynamic friction.</param>
    /// <param name="cloth">The load g, μr and the spin deceleration.</param>
    public static void Step(Vector3 normal, float radius, float slidingFriction, ClothSettings cloth, float dt,
        ref Vector3 velocity, ref Vector3 angularVelocity)
    {
        var v = velocity;
        var w = angularVelocity;
        var n = normal;
        var r = radius;
        var p = -n * r;
        var g = cloth.Gravity;

        var spin = Vector3.Dot(w, n);
        var wt = w - n * spin;
        var vt = v - n * Vector3.Dot(v, n);
        var u = vt + Vector3.Cross(wt, p);
        var slip = u.Length();

        var step = slidingFriction * g * dt;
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
                var slower = MathF.Max(0f, speed - cloth.RollingFriction * g * dt);
                vt *= slower / speed;
            }
            wt = Vector3.Cross(vt, p) / (r * r);
        }

        var decay = cloth.SpinDeceleration * dt;
        spin = spin > decay ? spin - decay : spin < -decay ? spin + decay : 0f;

        velocity = vt + n * Vector3.Dot(v, n);
        angularVelocity = wt + n * spin;
    }
}
