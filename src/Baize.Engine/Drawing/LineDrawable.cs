using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>A polyline through points in its space (the aim line, the deflection and path lines).</summary>
public sealed class LineDrawable : Drawable
{
    public List<Vector3> Points { get; } = new();

    /// <summary>Width in the units of its space.</summary>
    public float Width { get; set; } = 0.05f;

    public bool Dashed { get; set; }

    public void SetPoints(params Vector3[] points)
    {
        Points.Clear();
        Points.AddRange(points);
    }
}
