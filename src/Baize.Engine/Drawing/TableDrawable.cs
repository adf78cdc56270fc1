using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Drawing;

/// <summary>
/// The table's look, on the object tagged "Table": cloth, cushions, jaws and pockets come from the same
/// <see cref="PoolTableGeometry"/> the physics uses, so what is drawn is what the balls meet; the
/// wooden rails frame it. The balls are drawn from the objects tagged "WhiteBall" and "Ball" + n.
/// </summary>
public sealed class TableDrawable : Drawable
{
    public PoolTableGeometry Geometry { get; set; } = new();

    /// <summary>Width of the wooden rail outside the cushions, in table units.</summary>
    public float RailWidth { get; set; } = 0.62f;

    public Color ClothColor { get; set; } = new(0.086f, 0.478f, 0.29f);

    public Color WoodColor { get; set; } = new(0.439f, 0.227f, 0.11f);

    /// <summary>Corners of the cloth at the cushions' noses.</summary>
    public Vector2 ClothMin => new(Geometry.LeftCushionX, Geometry.BottomCushionY);

    public Vector2 ClothMax => new(Geometry.RightCushionX, Geometry.TopCushionY);

    public float CushionWidth => Geometry.CushionThickness;

    public float BallRadius => Geometry.BallRadius;
}
