using System.Globalization;
using System.Numerics;

namespace Baize.Desktop.Input;

/// <summary>
/// A mouse that plays a fixed script instead of the real one, so a test or a demo can drag the slider or
/// aim in a real window: steps "FRAME:press|move|release:X,Y" in window pixels, separated by ';'. Between
/// two steps the pointer travels in a straight line; the button is held from a press to its release.
/// </summary>
public sealed class ScriptedMouse
{
    public enum Action { Press, Move, Release }

    public readonly record struct Step(int Frame, Action Kind, Vector2 At);

    private readonly List<Step> _steps;

    private ScriptedMouse(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>Reads a script; a bad step is refused with a reason.</summary>
    public static ScriptedMouse Parse(string script)
    {
        var steps = new List<Step>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(':');
            var xy = parts.Length == 3 ? parts[2].Split(',') : [];
            if (parts.Length != 3 || xy.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new FormatException($"a mouse step is FRAME:press|move|release:X,Y, not '{raw}'");
            var kind = parts[1] switch
            {
                "press" => Action.Press,
                "move" => Action.Move,
                "release" => Action.Release,
                _ => throw new FormatException($"a mouse step presses, moves or releases, not '{parts[1]}'"),
            };
            if (steps.Count > 0 && frame <= steps[^1].Frame) throw new FormatException($"mouse steps must come in frame order: '{raw}'");
            steps.Add(new Step(frame, kind, new Vector2(x, y)));
        }
        if (steps.Count == 0) throw new FormatException("the mouse script has no steps");
        return new ScriptedMouse(steps);
    }

    /// <summary>Where the pointer is at <paramref name="frame"/> and whether the button goes down or up on it.</summary>
    public (Vector2 At, bool Pressed, bool Released) At(int frame)
    {
        var next = _steps.FindIndex(s => s.Frame >= frame);
        if (next < 0) return (_steps[^1].At, false, false);
        var step = _steps[next];
        if (step.Frame == frame) return (step.At, step.Kind == Action.Press, step.Kind == Action.Release);
        if (next == 0) return (step.At, false, false);
        var before = _steps[next - 1];
        var t = (frame - before.Frame) / (float)(step.Frame - before.Frame);
        return (Vector2.Lerp(before.At, step.At, t), false, false);
    }
}
