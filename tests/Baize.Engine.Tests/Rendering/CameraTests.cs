/*
 * Checks the orthographic camera's mapping between screen pixels and world positions, and the
 * lookup of the main camera by tag. MakeCamera builds a tagged camera inside the test's World,
 * whose Input.ScreenSize the conversions depend on.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Rendering;

public class CameraTests
{
    private readonly World _world = new();

    /// <summary>
    /// The size is half the visible height: 3.6 on a 1280×720 screen shows 3.6 × 1280 / 720 = 6.4
    /// units to each side.
    /// </summary>
    private Camera MakeCamera(Vector3 position, float size = 3.6f) => _world.Run(() =>
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    });

    [Theory]
    [InlineData(640f, 360f, 0f, -0.69f)]     // screen centre: the camera's own x and y
    [InlineData(0f, 0f, -6.4f, -4.29f)]      // bottom-left: half the height and half the width away
    [InlineData(1280f, 720f, 6.4f, 2.91f)]
    public void ScreenPointsMapToTheTablePlaneAtAnyDepth(float sx, float sy, float wx, float wy)
    {
        var camera = MakeCamera(new Vector3(0, -0.69f, -10));
        // Depth moves only z, from the camera's -10: a depth of 9.76 gives z = -0.24, while x and
        // y stay the same.
        foreach (var depth in new[] { 0f, 9.76f, 50f })
        {
            var w = camera.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            Assert.Equal(wx, w.X, 4);
            Assert.Equal(wy, w.Y, 4);
            Assert.Equal(-10 + depth, w.Z, 4);
        }
    }

    [Fact]
    public void WorldToScreenIsTheInverse()
    {
        var camera = MakeCamera(new Vector3(1.5f, -0.5f, -10), size: 4f);
        _world.Input.ScreenSize = new Vector2(1920, 1080);
        var ball = new Vector3(-5.17f, 1.8f, -0.24f);

        var screen = camera.WorldToScreenPoint(ball);
        var back = camera.ScreenToWorldPoint(screen);

        // Screen z is the distance in front of the camera: -0.24 - (-10) = 9.76.
        Assert.Equal(9.76f, screen.Z, 4);
        Assert.Equal(ball.X, back.X, 4);
        Assert.Equal(ball.Y, back.Y, 4);
        Assert.Equal(ball.Z, back.Z, 4);
    }

    [Fact]
    public void MainIsTheTaggedCamera()
    {
        // An untagged camera is made first, so returning the first camera found would fail.
        _world.Run(() => new SceneObject("Other").AddComponent<Camera>());
        var main = MakeCamera(Vector3.Zero);
        Assert.Same(main, _world.Run(() => Camera.Main));
    }
}
