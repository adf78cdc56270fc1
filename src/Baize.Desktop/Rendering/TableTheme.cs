using Baize.Game.Matchmaking;

using EngineColor = Baize.Engine.Core.Color;

namespace Baize.Desktop.Rendering;

/// <summary>
/// The cloth and rail wood of each table in the catalogue, chosen by the table's picture name
/// ("table_blue", …), so each table of the menu is the same colour in the match.
/// </summary>
public static class TableTheme
{
    /// <summary>The cloth and wood for a table number; the first table's (green on walnut) when the number is unknown.</summary>
    public static (EngineColor Cloth, EngineColor Wood) Of(int tableNumber)
    {
        var sprite = "";
        foreach (var t in _catalogue)
            if (t.TableId == tableNumber) sprite = t.TableSprite ?? "";
        return sprite switch
        {
            "table_blue" => (new EngineColor(0.09f, 0.33f, 0.62f), _walnut),
            "table_red" => (new EngineColor(0.58f, 0.12f, 0.14f), new EngineColor(0.3f, 0.17f, 0.09f)),
            "table_purple" => (new EngineColor(0.37f, 0.2f, 0.52f), new EngineColor(0.25f, 0.15f, 0.11f)),
            "table_black" => (new EngineColor(0.2f, 0.23f, 0.26f), new EngineColor(0.55f, 0.33f, 0.16f)),
            "table_gold" => (new EngineColor(0.1f, 0.36f, 0.3f), new EngineColor(0.6f, 0.42f, 0.14f)),
            "table_cup" => (new EngineColor(0.16f, 0.42f, 0.55f), new EngineColor(0.22f, 0.13f, 0.08f)),
            _ => (_green, _walnut),
        };
    }

    private static readonly SelectableTableData[] _catalogue = TableCatalogue.Default();

    private static readonly EngineColor _green = new(0.086f, 0.478f, 0.29f);
    private static readonly EngineColor _walnut = new(0.439f, 0.227f, 0.11f);
}
