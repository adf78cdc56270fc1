using Baize.Engine.Drawing;

using EngineColor = Baize.Engine.Core.Color;

namespace Baize.Desktop.Rendering;

/// <summary>The values of a table's look that change its picture; a new key repaints the cached table.</summary>
public readonly record struct TableLookKey(
    Baize.Engine.Physics.Table.PoolTableGeometry Geometry, float Rail, EngineColor Cloth, EngineColor Wood)
{
    public static TableLookKey Of(TableDrawable t) => new(t.Geometry, t.RailWidth, t.ClothColor, t.WoodColor);
}
