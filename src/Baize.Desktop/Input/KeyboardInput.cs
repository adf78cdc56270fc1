using Baize.Engine.Core;
using Baize.Engine.UI;
using Raylib_cs;

namespace Baize.Desktop.Input;

/// <summary>
/// Turns the keyboard into the screens' keys once a frame. Every press and typed character queued since
/// the last frame counts, however fast they came. Typing goes to the field being edited; Tab moves to the
/// next field (Shift+Tab back), Enter presses the form's main button, Escape closes the top dialog or,
/// with none open, is the back key. Backspace and the arrows repeat while held. Keys also reach
/// <c>GetKeyDown</c> by name.
/// </summary>
public sealed class KeyboardInput(ScriptedKeyboard? script = null)
{
    /// <summary>How long a key is held before it repeats, and how often it repeats then (seconds).</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.05f;

    // After a stalled frame, repeats resume rather than deleting a whole field at once.
    private const int MaxRepeatsPerFrame = 3;

    private static readonly KeyboardKey[] _repeating = [KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
    private readonly Dictionary<KeyboardKey, float> _heldFor = new();
    private readonly List<KeyEvent> _events = new();
    private int _frame;

    /// <summary>A typed character (<see cref="Char"/> not 0) or a key press.</summary>
    public readonly record struct KeyEvent(int Char, KeyboardKey Key)
    {
        public static KeyEvent Typed(int c) => new(c, KeyboardKey.Null);

        public static KeyEvent Pressed(KeyboardKey key) => new(0, key);
    }

    public void Feed(World world, float dt)
    {
        _frame++;
        _events.Clear();
        if (script is null)
        {
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _events.Add(KeyEvent.Typed(c));
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _events.Add(KeyEvent.Pressed((KeyboardKey)k));
        }
        else
        {
            script.Play(_frame, _events);
        }
        AddRepeats(dt);
        var shift = IsDown(KeyboardKey.LeftShift) || IsDown(KeyboardKey.RightShift);
        world.Input.ShiftHeld = shift;
        using var _ = world.Enter();
        foreach (var e in _events) Apply(world, e, shift);
    }

    private void AddRepeats(float dt)
    {
        foreach (var key in _repeating)
        {
            if (_events.Contains(KeyEvent.Pressed(key)))
            {
                _heldFor[key] = 0f;
                continue;
            }
            if (!IsDown(key))
            {
                _heldFor.Remove(key);
                continue;
            }
            if (!_heldFor.TryGetValue(key, out var before)) continue;
            var now = before + Math.Max(0f, dt);
            _heldFor[key] = now;
            var repeats = Math.Min(RepeatsBy(now) - RepeatsBy(before), MaxRepeatsPerFrame);
            for (var i = 0; i < repeats; i++) _events.Add(KeyEvent.Pressed(key));
        }
    }

    private static int RepeatsBy(float held) => held < RepeatDelay ? 0 : 1 + (int)((held - RepeatDelay) / RepeatInterval);

    private bool IsDown(KeyboardKey key) => script is null ? Raylib.IsKeyDown(key) : script.IsDown(key);

    private static void Apply(World world, KeyEvent e, bool shift)
    {
        var input = world.Input;
        if (e.Char != 0)
        {
            Ui.FocusedField(world)?.InsertText(char.ConvertFromUtf32(e.Char));
            return;
        }
        switch (e.Key)
        {
            case KeyboardKey.Backspace:
                Ui.FocusedField(world)?.Backspace();
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                UiKeyboard.Submit(world);
                break;
            case KeyboardKey.Tab:
                UiKeyboard.FocusNext(world, backwards: shift);
                break;
            case KeyboardKey.Escape:
                if (!UiKeyboard.CloseTopDialog(world)) input.PressBack();
                break;
        }
        input.PressKey(KeyName(e.Key));
    }

    /// <summary>Lower-case key names: "space", "escape", "a", "1", ...</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString().ToLowerInvariant(),
    };

    /// <summary>The key with this <see cref="KeyName"/>, or null.</summary>
    public static KeyboardKey? KeyNamed(string name)
    {
        foreach (var key in Enum.GetValues<KeyboardKey>())
            if (key != KeyboardKey.Null && KeyName(key) == name) return key;
        return null;
    }
}
