using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Core;
using Baize.Engine.UI;
using Raylib_cs;

namespace Baize.Desktop.Input;

/// <summary>
/// Turns the mouse into the engine's input once a frame: the left button is finger 0 and clicks the
/// screen's buttons and fields, the pointer's motion feeds "Mouse X"/"Mouse Y", its resting place the
/// hover position (the cue follows it) and the wheel its notches. Keys are <see cref="KeyboardInput"/>'s.
/// </summary>
public sealed class MouseInput(ScriptedMouse? script = null)
{
    private int _frame;

    /// <summary>The pointer in window pixels, as last fed.</summary>
    public Vector2 Position { get; private set; }

    /// <param name="hover">False while a bot plays this window's seat: the mouse then must not aim for it.</param>
    public void Feed(World world, ScreenFit fit, bool hover = true)
    {
        var input = world.Input;
        input.ScreenSize = fit.ViewportSize;
        _frame++;
        var (at, pressed, released) = script is null
            ? (Raylib.GetMousePosition(), (bool)Raylib.IsMouseButtonPressed(MouseButton.Left), (bool)Raylib.IsMouseButtonReleased(MouseButton.Left))
            : script.At(_frame);
        Position = at;
        var touch = fit.WindowToTouch(at);
        input.Hover(hover ? touch : null);
        if (script is null && hover) input.TurnWheel(Raylib.GetMouseWheelMove());
        if (pressed)
        {
            input.BeginTouch(touch);
            Ui.Click(world, touch);
        }
        else if (released) input.EndTouch(touch);
        else input.MovePointer(touch);
    }

    /// <summary>The pointer in the reference screen with y up (the screens' convention).</summary>
    public Vector2 PointerReference(ScreenFit fit)
    {
        var r = fit.WindowToReference(Position);
        return new Vector2(r.X, TableView.ReferenceHeight - r.Y);
    }
}
