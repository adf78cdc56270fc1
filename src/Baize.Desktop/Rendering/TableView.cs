using System.Numerics;

namespace Baize.Desktop.Rendering;

/// <summary>
/// Maps the table frame into the 1280×720 reference screen (y down, as raylib draws): the table's outer
/// rectangle is scaled to fit the area left between the match screen's bands, keeping its shape.
/// </summary>
public readonly record struct TableView(Vector2 TableCentre, Vector2 ReferenceCentre, float PixelsPerUnit)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>The area the table may fill: clear of the panels above, the rail below and the slider at the side.</summary>
    public static readonly (Vector2 Min, Vector2 Max) TableArea = (new(118, 104), new(1162, 636));

    public static TableView Fit(Vector2 tableMin, Vector2 tableMax)
    {
        var size = tableMax - tableMin;
        var area = TableArea.Max - TableArea.Min;
        var k = MathF.Min(area.X / size.X, area.Y / size.Y);
        return new TableView((tableMin + tableMax) / 2, (TableArea.Min + TableArea.Max) / 2, k);
    }

    public Vector2 ToReference(Vector2 table) =>
        new(ReferenceCentre.X + (table.X - TableCentre.X) * PixelsPerUnit,
            ReferenceCentre.Y - (table.Y - TableCentre.Y) * PixelsPerUnit);

    public Vector2 ToReference(Vector3 table) => ToReference(new Vector2(table.X, table.Y));

    public float ToPixels(float tableUnits) => tableUnits * PixelsPerUnit;
}
