using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Input;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into the engine's touch model once a frame: the left button is finger 0,
/// the pointer's motion feeds "Mouse X"/"Mouse Y", Escape is the back key.
/// </summary>
public sealed class MouseInput
{
    public void Feed(InputState input, ScreenFit fit)
    {
        input.ScreenSize = fit.WindowSize;
        var touch = fit.WindowToTouch(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.BeginTouch(touch);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.EndTouch(touch);
        else input.MovePointer(touch);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            input.PressKey(KeyName((KeyboardKey)key));
    }

    /// <summary>Lower-case key names: "space", "escape", "a", "1", ...</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString().ToLowerInvariant(),
    };

    /// <summary>The pointer as a point in the reference screen (y down), for desktop-side hit tests.</summary>
    public static Vector2 PointerReference(ScreenFit fit) => fit.WindowToReference(Raylib.GetMousePosition());
}
