namespace Baize.Engine.Drawing;

/// <summary>A disc or ring at the object's position (the ghost ring, highlights).</summary>
public sealed class CircleDrawable : Drawable
{
    public float Radius { get; set; } = 0.28f;

    /// <summary>Ring width; 0 fills the disc.</summary>
    public float Thickness { get; set; }
}
