using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.Rendering;

/// <summary>
/// The orthographic camera over the table. It sits at its object's position and looks along +z
/// with +x to the right and +y up on the screen; <see cref="OrthographicSize"/> is half the height
/// it shows, in world units. Screen points are pixels from the bottom-left; their z is the depth in
/// front of the camera, and an orthographic view gives the same x and y at any depth.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.05f, 0.2f, 0.1f);

    /// <summary>The camera tagged "MainCamera", else any enabled camera, in the current world.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = World.Current.Scenes.FindObjectsOfType<Camera>();
            return cameras.FirstOrDefault(c => c.Tag == MainCameraTag) ?? cameras.FirstOrDefault();
        }
    }

    public Vector2 ScreenSize => World.Input.ScreenSize;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => ScreenSize.Y > 0 ? 2f * OrthographicSize / ScreenSize.Y : 0f;

    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var centre = ScreenSize / 2;
        var position = Transform.Position;
        var k = UnitsPerPixel;
        return new Vector3(position.X + (screenPoint.X - centre.X) * k, position.Y + (screenPoint.Y - centre.Y) * k, position.Z + screenPoint.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var centre = ScreenSize / 2;
        var position = Transform.Position;
        var k = UnitsPerPixel;
        if (k <= 0) return new Vector3(centre, worldPoint.Z - position.Z);
        return new Vector3(centre.X + (worldPoint.X - position.X) / k, centre.Y + (worldPoint.Y - position.Y) / k, worldPoint.Z - position.Z);
    }
}
