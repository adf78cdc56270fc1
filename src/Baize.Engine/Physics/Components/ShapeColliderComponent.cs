using System.Numerics;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// A static collider of any shape the physics world knows (plane, segment, cylinder, box), given in
/// world coordinates by the code that builds the table. Its trigger flag is the shape's own. A shape
/// already in the host's world (built by the table builder) is adopted rather than added again.
/// </summary>
public sealed class ShapeColliderComponent : ColliderComponent
{
    private readonly PhysicsCollider _shape;

    public ShapeColliderComponent(PhysicsCollider shape)
    {
        _shape = shape;
        IsTrigger = shape.IsTrigger;
    }

    public override Vector3 Extents => _shape.Shape switch
    {
        ColliderShape.Box => _shape.HalfExtents,
        ColliderShape.Sphere or ColliderShape.Cylinder => new Vector3(_shape.Radius),
        _ => new Vector3(float.PositiveInfinity),
    };

    protected override bool JoinsAtOnce => true;

    protected override PhysicsCollider CreateCollider() => _shape;
}
