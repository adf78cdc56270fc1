/*
 * Checks the overlay's placement against the full match scene. Each drawn rectangle must lie
 * within 1280×720, and the spin button must sit over the icon it belongs to.
 */
using System.Numerics;
using Baize.Engine.Rendering;
using Baize.Engine.UI;

namespace Baize.Game.Tests.MatchUi;

/// <summary>The overlay as placed on the 1280×720 screen.</summary>
public sealed class MatchScreenLayoutTests
{
    [Fact]
    public void Every_overlay_element_lies_on_the_screen_and_the_spin_button_covers_its_icon()
    {
        var s = new MatchScreenScene();
        var world = s.World;
        world.Input.ScreenSize = new Vector2(1280, 720);
        foreach (var rect in Ui.DrawOrder(world))
        {
            var b = rect.Bounds;
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= 1280 && b.Y + b.Height <= 720, $"{rect.Name} at {b}");
        }

        var button = Ui.Find<Button>(world, "CueSpinButton")!;
        var icon = world.Run(() => world.Scenes.Find("CueSpinIcon")!.Transform.Position);
        // The icon is an object in the world and the button a rectangle in screen pixels, so the
        // icon's position goes through the camera before the two are compared.
        var iconOnScreen = world.Run(() => Camera.Main!.WorldToScreenPoint(icon));
        Assert.True(button.SceneObject.GetComponent<UiRect>()!.Bounds.Contains(new Vector2(iconOnScreen.X, iconOnScreen.Y)));
    }
}
