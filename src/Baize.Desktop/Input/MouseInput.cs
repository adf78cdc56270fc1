using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Core;
using Baize.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Input;

/// <summary>
/// Turns the mouse and keyboard into the engine's input once a frame: the left button is finger 0 and
/// clicks the screen's buttons and fields, the pointer's motion feeds "Mouse X"/"Mouse Y", Escape is
/// the back key, and typing goes to the field being edited.
/// </summary>
public sealed class MouseInput(ScriptedMouse? script = null)
{
    private int _frame;

    /// <summary>The pointer in window pixels, as last fed.</summary>
    public Vector2 Position { get; private set; }

    public void Feed(World world, ScreenFit fit)
    {
        var input = world.Input;
        input.ScreenSize = fit.ViewportSize;
        _frame++;
        var (at, pressed, released) = script is null
            ? (Raylib.GetMousePosition(), (bool)Raylib.IsMouseButtonPressed(MouseButton.Left), (bool)Raylib.IsMouseButtonReleased(MouseButton.Left))
            : script.At(_frame);
        Position = at;
        var touch = fit.WindowToTouch(at);
        if (pressed)
        {
            input.BeginTouch(touch);
            Ui.Click(world, touch);
        }
        else if (released) input.EndTouch(touch);
        else input.MovePointer(touch);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
        var field = Ui.FocusedField(world);
        if (field is not null) world.Run(() => Type(field));
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            input.PressKey(KeyName((KeyboardKey)key));
    }

    private static void Type(InputField field)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            field.InsertText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) field.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) field.EndEdit();
    }

    /// <summary>Lower-case key names: "space", "escape", "a", "1", ...</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString().ToLowerInvariant(),
    };

    /// <summary>The pointer in the reference screen with y up (the screens' convention).</summary>
    public Vector2 PointerReference(ScreenFit fit)
    {
        var r = fit.WindowToReference(Position);
        return new Vector2(r.X, TableView.ReferenceHeight - r.Y);
    }
}
