using System.Numerics;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// A sphere. Solid and on an object with a body, it is the body's own shape (a ball); as a trigger on
/// such an object it rides on the body; without a body it is a static sphere.
/// </summary>
public sealed class SphereColliderComponent : ColliderComponent
{
    private bool _active = true;

    /// <summary>Radius before the object's scale.</summary>
    public float Radius = 0.5f;

    /// <summary>Offset from the object's position.</summary>
    public Vector3 Center;

    /// <summary>The body this sphere is the shape of, when it is one.</summary>
    public RigidbodyComponent? ShapeOf { get; private set; }

    /// <summary>Radius in world units: the radius times the object's largest scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Vector3 Extents => new(WorldRadius);

    protected override void Join()
    {
        var body = GetComponent<RigidbodyComponent>();
        if (body is not null && !IsTrigger)
        {
            AttachTo(body);
            return;
        }
        base.Join();
    }

    protected override PhysicsCollider CreateCollider()
    {
        var body = GetComponent<RigidbodyComponent>();
        return body is not null
            ? PhysicsCollider.CreateSphere(Center, WorldRadius, isTrigger: true, attachedTo: body.Body)
            : PhysicsCollider.CreateSphere(Transform.Position + Center, WorldRadius, IsTrigger);
    }

    /// <summary>Makes this sphere the body's shape (called by whichever of the two joins last).</summary>
    internal void AttachTo(RigidbodyComponent body)
    {
        if (IsTrigger || ShapeOf == body) return;
        ShapeOf = body;
        body.Body.Radius = WorldRadius;
        body.Body.Material = Material;
        body.Body.DetectCollisions = _active;
    }

    protected override void SetActive(bool active)
    {
        _active = active;
        if (Collider is null && ShapeOf is null) return;
        if (ShapeOf is not null) ShapeOf.Body.DetectCollisions = active;
        else base.SetActive(active);
    }

    protected override void ApplyMaterial()
    {
        if (ShapeOf is not null) ShapeOf.Body.Material = Material;
        else base.ApplyMaterial();
    }

    protected override void Leave()
    {
        if (ShapeOf is not null)
        {
            ShapeOf.Body.DetectCollisions = false;
            ShapeOf = null;
            return;
        }
        base.Leave();
    }
}
