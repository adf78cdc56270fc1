using System.Numerics;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// A static box: a rectangle in the table's x-y plane turned with the object about z, extruded in z.
/// Placed from the object's position, scale and turn when it joins the world.
/// </summary>
public sealed class BoxColliderComponent : ColliderComponent
{
    /// <summary>Offset from the object's position, before scale.</summary>
    public Vector3 Center;

    /// <summary>Full size before scale.</summary>
    public Vector3 Size = Vector3.One;

    public override Vector3 Extents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;

    protected override PhysicsCollider CreateCollider()
    {
        var rotation = Transform.Rotation;
        var along = Vector3.Transform(Vector3.UnitX, rotation);
        var angle = MathF.Atan2(along.Y, along.X);
        var worldCenter = Transform.TransformPoint(Center);
        return PhysicsCollider.CreateBox(worldCenter, Extents, angle, IsTrigger);
    }
}
