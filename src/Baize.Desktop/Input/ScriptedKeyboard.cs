using System.Globalization;
using Raylib_cs;

namespace Baize.Desktop.Input;

/// <summary>
/// A keyboard that plays a fixed script instead of the real one, so a test can type into a real window:
/// steps "FRAME:type:TEXT" (characters typed), "FRAME:press:KEY" (pressed and let go), "FRAME:down:KEY" and
/// "FRAME:up:KEY" (held in between, so it repeats), separated by ';'. Keys by the lower-case names of
/// <see cref="KeyboardInput.KeyName"/>: "tab", "enter", "backspace", "escape", "left", "leftshift", "a".
/// Steps of one frame happen in the order written.
/// </summary>
public sealed class ScriptedKeyboard
{
    public enum Action { Type, Press, Down, Up }

    public readonly record struct Step(int Frame, Action Kind, string Text, KeyboardKey Key);

    private readonly List<Step> _steps;
    private readonly HashSet<KeyboardKey> _down = new();
    private int _next;

    private ScriptedKeyboard(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>Reads a script; a bad step is refused with a reason.</summary>
    public static ScriptedKeyboard Parse(string script)
    {
        var steps = new List<Step>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = raw.Split(':', 3);
            if (parts.Length != 3 || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"a key step is FRAME:type|press|down|up:TEXT-OR-KEY, not '{raw}'");
            var kind = parts[1].Trim() switch
            {
                "type" => Action.Type,
                "press" => Action.Press,
                "down" => Action.Down,
                "up" => Action.Up,
                _ => throw new FormatException($"a key step types, presses, holds down or lets up, not '{parts[1]}'"),
            };
            var key = KeyboardKey.Null;
            if (kind != Action.Type && KeyboardInput.KeyNamed(parts[2].Trim()) is not { } named)
                throw new FormatException($"no key is named '{parts[2].Trim()}'");
            else if (kind != Action.Type) key = KeyboardInput.KeyNamed(parts[2].Trim())!.Value;
            if (kind == Action.Type && parts[2].Length == 0) throw new FormatException($"a type step needs text: '{raw}'");
            if (steps.Count > 0 && frame < steps[^1].Frame) throw new FormatException($"key steps must come in frame order: '{raw}'");
            steps.Add(new Step(frame, kind, parts[2], key));
        }
        if (steps.Count == 0) throw new FormatException("the key script has no steps");
        return new ScriptedKeyboard(steps);
    }

    /// <summary>What happens on <paramref name="frame"/> (frames come one after another), in order.</summary>
    public void Play(int frame, List<KeyboardInput.KeyEvent> events)
    {
        for (; _next < _steps.Count && _steps[_next].Frame <= frame; _next++)
        {
            var s = _steps[_next];
            switch (s.Kind)
            {
                case Action.Type:
                    foreach (var rune in s.Text.EnumerateRunes()) events.Add(KeyboardInput.KeyEvent.Typed(rune.Value));
                    break;
                case Action.Press:
                    events.Add(KeyboardInput.KeyEvent.Pressed(s.Key));
                    break;
                case Action.Down:
                    if (_down.Add(s.Key)) events.Add(KeyboardInput.KeyEvent.Pressed(s.Key));
                    break;
                case Action.Up:
                    _down.Remove(s.Key);
                    break;
            }
        }
    }

    public bool IsDown(KeyboardKey key) => _down.Contains(key);
}
