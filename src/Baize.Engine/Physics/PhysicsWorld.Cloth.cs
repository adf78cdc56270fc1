using System.Numerics;

namespace Baize.Engine.Physics;

// Velocities between contacts: forces, gravity, damping, then the cloth (ClothLaws) under every ball lying on one.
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
        if (cloth is not null) ClothLaws.Step(cloth.PlaneNormal, b.Radius, cloth.MaterialOrDefault.DynamicFriction, cloth.Cloth!, dt, ref v, ref w);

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
}
