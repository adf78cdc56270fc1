using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>
/// One side's view of a contact or trigger crossing. <see cref="Normal"/> points from the other
/// object toward this one; <see cref="RelativeVelocity"/> is this object's velocity minus the
/// other's just before the impact; <see cref="Impulse"/> is the normal impulse of the impact
/// (zero for triggers).
/// </summary>
public readonly struct PhysicsContact
{
    public PhysicsContact(PhysicsObject self, PhysicsObject other, Vector3 point, Vector3 normal,
        Vector3 relativeVelocity, float impulse)
    {
        Self = self;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    public PhysicsObject Self { get; }
    public PhysicsObject Other { get; }
    public string OtherTag => Other.Tag;
    public string OtherName => Other.Name;
    public object? OtherOwner => Other.Owner;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
    public float Impulse { get; }
}
