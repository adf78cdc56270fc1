using Baize.Engine.Core;
using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>A rounded rectangle centred on the object (panels, the ball-in-hand area overlay).</summary>
public sealed class RectDrawable : Drawable
{
    public Vector2 Size { get; set; } = new(1, 1);

    /// <summary>Corner radius in the units of its space.</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.White;
}
