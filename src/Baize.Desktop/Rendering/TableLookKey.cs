using System.Numerics;
using Baize.Engine.Drawing;

namespace Baize.Desktop.Rendering;

/// <summary>The values of a table's look that change its picture; a new key repaints the cached table.</summary>
public readonly record struct TableLookKey(
    Vector2 ClothMin, Vector2 ClothMax, float Cushion, float Rail, float Pocket, Rgba Cloth, Rgba Wood, int PocketCount, Vector2 FirstPocket)
{
    public static TableLookKey Of(TableDrawable t) => new(
        t.ClothMin, t.ClothMax, t.CushionWidth, t.RailWidth, t.PocketRadius, t.ClothColor, t.WoodColor,
        t.Pockets.Count, t.Pockets.Count > 0 ? t.Pockets[0] : default);
}
