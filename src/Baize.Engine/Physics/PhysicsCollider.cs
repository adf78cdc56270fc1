using System.Numerics;

namespace Baize.Engine.Physics;

/// <summary>
/// A collider that does not move on its own: the cloth, a cushion, a pocket jaw, a pocket's trigger
/// volume. A sphere trigger may instead ride on a body (<see cref="AttachedBody"/>). The geometry is
/// fixed at creation; tag, name, layer, material and <see cref="PhysicsObject.Enabled"/> may change.
/// </summary>
public sealed class PhysicsCollider : PhysicsObject
{
    private PhysicsCollider(ColliderShape shape, bool isTrigger)
    {
        Shape = shape;
        IsTrigger = isTrigger;
    }

    public ColliderShape Shape { get; }
    public bool IsTrigger { get; }

    /// <summary>Box, cylinder and sphere centre (for an attached sphere: offset from the body's centre).</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Box half sizes in its own frame (x, y before the turn about z; z is the half height).</summary>
    public Vector3 HalfExtents { get; private init; }

    /// <summary>Box turn about z, radians.</summary>
    public float Angle { get; private init; }

    public Vector2 PointA { get; private init; }
    public Vector2 PointB { get; private init; }

    /// <summary>Segment rounding, cylinder or sphere radius.</summary>
    public float Radius { get; private init; }

    /// <summary>Depth range of a prism (box, segment, cylinder).</summary>
    public float MinZ { get; private init; }
    public float MaxZ { get; private init; }

    /// <summary>Plane normal, facing the side the balls are on.</summary>
    public Vector3 PlaneNormal { get; private init; }

    /// <summary>Plane offset: points x on the plane have normal · x = offset.</summary>
    public float PlaneOffset { get; private init; }

    /// <summary>Set on a plane that balls roll on.</summary>
    public ClothSettings? Cloth { get; set; }

    /// <summary>
    /// Height of a wall's nose above a touching ball's centre (toward -z, off the cloth), as a fraction
    /// of the ball's radius, from 0 to 0.9. Above zero the wall's friction grips the ball there, so it
    /// acts on top and back spin as well as on side spin. Zero: the wall meets the ball at its centre
    /// height and grips only along itself.
    /// </summary>
    public float NoseHeight
    {
        get => _noseHeight;
        set => _noseHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : 0f;
    }

    private float _noseHeight;

    public RigidBody? AttachedBody { get; private init; }

    private float _sin;
    private float _cos = 1f;

    /// <summary>The outline's edges in the x-y plane, each a segment rounded by a radius.</summary>
    internal (Vector2 A, Vector2 B, float Radius)[] Edges { get; private init; } = [];

    public static PhysicsCollider CreatePlane(Vector3 point, Vector3 normal, bool isTrigger = false)
    {
        var n = Vector3.Normalize(normal);
        return new PhysicsCollider(ColliderShape.Plane, isTrigger) { PlaneNormal = n, PlaneOffset = Vector3.Dot(n, point) };
    }

    public static PhysicsCollider CreateBox(Vector3 center, Vector3 halfExtents, float angleRadians = 0f, bool isTrigger = false)
    {
        var (s, c) = MathF.SinCos(angleRadians);
        return CreateBox(center, halfExtents, new Vector2(c, s), isTrigger);
    }

    /// <summary>
    /// A box whose local x axis points along xAxis in the x-y plane. Built from the axis rather than an
    /// angle, the corners come from plain arithmetic and land on the same bits on every machine.
    /// </summary>
    public static PhysicsCollider CreateBox(Vector3 center, Vector3 halfExtents, Vector2 xAxis, bool isTrigger = false)
    {
        var axis = Vector2.Normalize(xAxis);
        var (c, s) = (axis.X, axis.Y);
        var ax = axis * halfExtents.X;
        var ay = new Vector2(-s, c) * halfExtents.Y;
        var o = new Vector2(center.X, center.Y);
        var p0 = o - ax - ay;
        var p1 = o + ax - ay;
        var p2 = o + ax + ay;
        var p3 = o - ax + ay;
        return new PhysicsCollider(ColliderShape.Box, isTrigger)
        {
            Center = center,
            HalfExtents = halfExtents,
            Angle = MathF.Atan2(s, c),
            _sin = s,
            _cos = c,
            MinZ = center.Z - halfExtents.Z,
            MaxZ = center.Z + halfExtents.Z,
            Edges = [(p0, p1, 0f), (p1, p2, 0f), (p2, p3, 0f), (p3, p0, 0f)],
        };
    }

    public static PhysicsCollider CreateSegment(Vector2 a, Vector2 b, float minZ, float maxZ, float radius = 0f, bool isTrigger = false) =>
        new(ColliderShape.Segment, isTrigger)
        {
            PointA = a,
            PointB = b,
            Radius = radius,
            MinZ = minZ,
            MaxZ = maxZ,
            Center = new Vector3((a + b) * 0.5f, (minZ + maxZ) * 0.5f),
            Edges = [(a, b, radius)],
        };

    public static PhysicsCollider CreateCylinder(Vector2 center, float radius, float minZ, float maxZ, bool isTrigger = false) =>
        new(ColliderShape.Cylinder, isTrigger)
        {
            Center = new Vector3(center, (minZ + maxZ) * 0.5f),
            Radius = radius,
            MinZ = minZ,
            MaxZ = maxZ,
            Edges = [(center, center, radius)],
        };

    /// <summary>A sphere; with a body given, it rides on that body at the given offset.</summary>
    public static PhysicsCollider CreateSphere(Vector3 centerOrOffset, float radius, bool isTrigger = false, RigidBody? attachedTo = null) =>
        new(ColliderShape.Sphere, isTrigger)
        {
            Center = centerOrOffset,
            Radius = radius,
            AttachedBody = attachedTo,
        };

    /// <summary>Moves a sphere (a probe trigger, say); the other shapes stay where they were built.</summary>
    public void MoveTo(Vector3 centerOrOffset)
    {
        if (Shape != ColliderShape.Sphere) throw new InvalidOperationException("only a sphere collider can be moved");
        Center = centerOrOffset;
        Disturb();
    }

    /// <summary>Where a sphere collider is now.</summary>
    public Vector3 SphereCenter => AttachedBody is { } body ? body.Position + Center : Center;

    internal bool IsPrism => Shape is ColliderShape.Box or ColliderShape.Segment or ColliderShape.Cylinder;

    /// <summary>Whether a ball of the given radius centred at p overlaps this collider.</summary>
    internal bool Overlaps(Vector3 p, float radius)
    {
        switch (Shape)
        {
            case ColliderShape.Sphere:
                {
                    var r = Radius + radius;
                    return Vector3.DistanceSquared(p, SphereCenter) <= r * r;
                }
            case ColliderShape.Plane:
                return Vector3.Dot(PlaneNormal, p) - PlaneOffset <= radius;
            case ColliderShape.Box:
                {
                    if (p.Z < MinZ - radius || p.Z > MaxZ + radius) return false;
                    var s = _sin;
                    var c = _cos;
                    var d = new Vector2(p.X - Center.X, p.Y - Center.Y);
                    var local = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
                    var q = Vector2.Clamp(local, new Vector2(-HalfExtents.X, -HalfExtents.Y), new Vector2(HalfExtents.X, HalfExtents.Y));
                    return Vector2.DistanceSquared(local, q) <= radius * radius;
                }
            default:
                {
                    if (p.Z < MinZ - radius || p.Z > MaxZ + radius) return false;
                    var xy = new Vector2(p.X, p.Y);
                    foreach (var (a, b, er) in Edges)
                    {
                        var r = er + radius;
                        if (Vector2.DistanceSquared(xy, Geometry2D.ClosestOnSegment(xy, a, b)) <= r * r) return true;
                    }
                    return false;
                }
        }
    }
}
