using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Core;
using Baize.Engine.Rendering;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Desktop.Tests;

/// <summary>A click must land where the player sees things, in any window shape.</summary>
public class ScreenMappingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    [InlineData(1920, 800)]
    public void A_pointer_on_a_drawn_table_point_maps_back_to_it_through_the_camera_and_the_screens(int w, int h)
    {
        var fit = ScreenFit.For(w, h);
        var world = new World("map");
        world.Input.ScreenSize = fit.ViewportSize;
        var cameraObject = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, -0.65f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 4.5f;
        var view = new TableView(new Vector2(0f, -0.65f), new Vector2(640, 360), 720 / 9f);

        foreach (var tablePoint in new[] { new Vector2(0f, -0.65f), new Vector2(-5.3f, 2f), new Vector2(4.9f, -3.3f) })
        {
            // Where the renderer draws the point, in window pixels; then the pointer there, as the game gets it.
            var window = fit.ReferenceToWindow(view.ToReference(tablePoint));
            var touch = fit.WindowToTouch(window);
            var seen = world.Run(() => camera.ScreenToWorldPoint(new Vector3(touch, 10f)));
            Assert.Equal(tablePoint.X, seen.X, 3);
            Assert.Equal(tablePoint.Y, seen.Y, 3);

            // The screens agree: the same pointer is the same reference point (y up).
            var reference = Ui.ScreenToReference(touch, world.Input.ScreenSize);
            var drawn = view.ToReference(tablePoint);
            Assert.Equal(drawn.X, reference.X, 2);
            Assert.Equal(TableView.ReferenceHeight - drawn.Y, reference.Y, 2);
        }
    }
}
