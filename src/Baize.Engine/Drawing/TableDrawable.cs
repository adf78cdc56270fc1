using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>
/// The table's look, on the object tagged "Table": the cloth rectangle, cushions, wooden rails,
/// pockets and diamonds, in table units. The balls are drawn from the objects tagged "WhiteBall" and
/// "Ball" + n with <see cref="BallRadius"/>.
/// </summary>
public sealed class TableDrawable : Drawable
{
    /// <summary>Corners of the cloth inside the cushions' noses.</summary>
    public Vector2 ClothMin { get; set; } = new(-5.45f, -3.38f);

    public Vector2 ClothMax { get; set; } = new(5.48f, 2.08f);

    public float CushionWidth { get; set; } = 0.26f;

    public float RailWidth { get; set; } = 0.62f;

    public float PocketRadius { get; set; } = 0.42f;

    public float BallRadius { get; set; } = 0.28f;

    /// <summary>Pocket centres, numbered from 1 in list order; empty uses the six usual spots.</summary>
    public List<Vector2> Pockets { get; } = new();

    public Rgba ClothColor { get; set; } = new(22, 122, 74);

    public Rgba WoodColor { get; set; } = new(112, 58, 28);

    /// <summary>The six usual spots: corners and the middles of the long rails.</summary>
    public IReadOnlyList<Vector2> PocketCentres()
    {
        if (Pockets.Count > 0) return Pockets;
        var min = ClothMin;
        var max = ClothMax;
        var midX = (min.X + max.X) / 2;
        var inset = PocketRadius * 0.25f;
        return
        [
            new(min.X + inset, max.Y - inset), new(midX, max.Y + PocketRadius * 0.35f), new(max.X - inset, max.Y - inset),
            new(min.X + inset, min.Y + inset), new(midX, min.Y - PocketRadius * 0.35f), new(max.X - inset, min.Y + inset),
        ];
    }
}
