using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>The vertical power slider at the table's side: pulled down from the top, 0 = no power, 1 = full.</summary>
public sealed class PowerSliderDrawable : Drawable
{
    public PowerSliderDrawable() => Space = DrawSpace.Screen;

    public Vector2 Size { get; set; } = new(64, 420);

    public float Value { get; set; }

    public bool Held { get; set; }

    /// <summary>0..1: how far the slider has slid in from the edge ("MakeVisible"/"ShotPowerAnimation").</summary>
    public float SlideIn { get; set; } = 1f;
}
