using System.Numerics;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;

namespace Baize.Game.Platform;

/// <summary>
/// The area of a world object that takes a finger (a box about its position, in world units, x-y only),
/// and the mapping of the pointer into the table's world through the main camera.
/// </summary>
public sealed class WorldHitBox : Component
{
    public Vector2 HalfSize { get; set; } = new(0.5f, 0.5f);

    public bool Contains(Vector3 worldPoint)
    {
        var p = Transform.Position;
        return Math.Abs(worldPoint.X - p.X) <= HalfSize.X && Math.Abs(worldPoint.Y - p.Y) <= HalfSize.Y;
    }

    /// <summary>The pointer in the world at depth <paramref name="worldZ"/>; without a camera screen pixels are taken as world units.</summary>
    public static Vector3 PointerInWorld(Baize.Engine.Core.World world, float worldZ) =>
        ScreenToWorld(world, world.Input.PointerPosition, worldZ);

    /// <summary>A screen point (the touches' pixels) on the plane z = <paramref name="worldZ"/>, through the main camera.</summary>
    public static Vector3 ScreenToWorld(Baize.Engine.Core.World world, Vector2 screen, float worldZ)
    {
        using var _ = world.Enter();
        var camera = Camera.Main;
        if (camera is null) return new Vector3(screen, worldZ);
        return camera.ScreenToWorldPoint(new Vector3(screen, worldZ - camera.Transform.Position.Z));
    }
}
