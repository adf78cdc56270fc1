using System.Numerics;

namespace Baize.Engine.Physics;

// Velocities between contacts: forces, gravity, damping, then the cloth under every ball lying on one.
public sealed partial class PhysicsWorld
{
    /// <summary>How far off the cloth, or how fast away from it, a ball may be and still roll on it.</summary>
    private const float ClothTolerance = 0.01f;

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
}
