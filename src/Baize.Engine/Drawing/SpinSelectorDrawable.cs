using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>The spin selector: a cue ball face with the hit point; expanded while the player places it.</summary>
public sealed class SpinSelectorDrawable : Drawable
{
    public SpinSelectorDrawable() => Space = DrawSpace.Screen;

    public float Radius { get; set; } = 34f;

    public float ExpandedRadius { get; set; } = 150f;

    /// <summary>Hit point on the face, each axis −1..1 (x right, y up).</summary>
    public Vector2 Dot { get; set; }

    public bool Expanded { get; set; }
}
