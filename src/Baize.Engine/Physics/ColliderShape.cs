namespace Baize.Engine.Physics;

/// <summary>
/// Collider shapes. Everything but the plane and the sphere is a vertical prism: a flat outline in
/// the table's x-y plane extruded between two depths, which is all a pool table needs.
/// </summary>
public enum ColliderShape
{
    /// <summary>An infinite plane; with cloth settings it is the surface the balls roll on.</summary>
    Plane,
    /// <summary>A rectangle turned about z, extruded in z.</summary>
    Box,
    /// <summary>A line segment (optionally rounded by a radius), extruded in z.</summary>
    Segment,
    /// <summary>A circle extruded in z.</summary>
    Cylinder,
    /// <summary>A sphere; may ride on a body as its trigger.</summary>
    Sphere,
}
