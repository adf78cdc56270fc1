using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>The first thing a ray or sphere cast met.</summary>
public readonly struct PhysicsHit
{
    public PhysicsHit(PhysicsObject collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
    }

    public PhysicsObject Collider { get; }
    public RigidBody? Body => Collider as RigidBody;
    public string Tag => Collider.Tag;
    public string Name => Collider.Name;

    /// <summary>How far the cast travelled before touching (for a sphere cast: its centre's travel).</summary>
    public float Distance { get; }

    /// <summary>The touching point on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the cast.</summary>
    public Vector3 Normal { get; }
}
