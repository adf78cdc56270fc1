using System.Globalization;
using System.Text.Json.Nodes;

namespace Baize.Engine.Platform.Shop;

/// <summary>
/// What the shop sells and for how much, as the title-data value "ShopCatalogue" holds it. The
/// server charges these prices and the game only shows them, so both read the same text; the
/// default stands in when the operator has set none.
/// </summary>
public sealed class ShopCatalogue
{
    public const string TitleDataKey = "ShopCatalogue";

    /// <summary>Figures stay within the five rating bars the shop draws.</summary>
    public const int MaxFigure = 5;

    public const string DefaultJson =
        """{"cues":[{"index":0,"name":"House cue","power":0,"aim":0,"time":0,"price":0},""" +
        """{"index":1,"name":"Blue Line","power":1,"aim":1,"time":1,"price":25},""" +
        """{"index":2,"name":"Red Ivory","power":2,"aim":1,"time":2,"price":50},""" +
        """{"index":3,"name":"Black Gold","power":3,"aim":2,"time":2,"price":100},""" +
        """{"index":4,"name":"Emerald","power":2,"aim":4,"time":3,"price":150},""" +
        """{"index":5,"name":"Royal","power":5,"aim":4,"time":5,"price":250}],""" +
        "\"chats\":" + """[{"index":0,"price":10},{"index":1,"price":20},{"index":2,"price":30},{"index":3,"price":40},""" +
        """{"index":4,"price":50},{"index":5,"price":70},{"index":6,"price":90},{"index":7,"price":10}]}""";

    private ShopCatalogue(IReadOnlyList<ShopCue> cues, IReadOnlyList<ShopPack> packs)
    {
        Cues = cues;
        Packs = packs;
    }

    public static ShopCatalogue Default { get; } = Parse(DefaultJson)!;

    /// <summary>Cue 0 is everyone's and is not sold.</summary>
    public IReadOnlyList<ShopCue> Cues { get; }

    public IReadOnlyList<ShopPack> Packs { get; }

    public ShopCue? Cue(int index) => Cues.FirstOrDefault(c => c.Index == index);

    public ShopPack? Pack(int index) => Packs.FirstOrDefault(p => p.Index == index);

    /// <summary>The catalogue in <paramref name="json"/>, or null when it is not one (a bad value sells nothing rather than the wrong thing).</summary>
    public static ShopCatalogue? Parse(string? json)
    {
        try
        {
            if (JsonNode.Parse(json ?? "") is not JsonObject root || root["cues"] is not JsonArray cues || root["chats"] is not JsonArray chats) return null;
            var cueList = new List<ShopCue>();
            foreach (var node in cues)
            {
                if (node is not JsonObject c || !Whole(c, "index", out var index) || !Whole(c, "power", out var power) || !Whole(c, "aim", out var aim)
                    || !Whole(c, "time", out var time) || !Whole(c, "price", out var price)) return null;
                if (index is < 0 or > 99 || power is < 0 or > MaxFigure || aim is < 0 or > MaxFigure || time is < 0 or > MaxFigure || price < 0) return null;
                var name = c["name"] is JsonValue n && n.TryGetValue<string>(out var text) && text.Length is > 0 and <= 40
                    ? text
                    : "Cue " + index.ToString(CultureInfo.InvariantCulture);
                cueList.Add(new ShopCue((int)index, name, (int)power, (int)aim, (int)time, price));
            }
            var packList = new List<ShopPack>();
            foreach (var node in chats)
            {
                if (node is not JsonObject p || !Whole(p, "index", out var index) || !Whole(p, "price", out var price) || index is < 0 or > 99 || price < 1) return null;
                packList.Add(new ShopPack((int)index, price));
            }
            if (cueList.DistinctBy(c => c.Index).Count() != cueList.Count || packList.DistinctBy(p => p.Index).Count() != packList.Count) return null;
            return new ShopCatalogue(cueList, packList);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static bool Whole(JsonObject o, string key, out long value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue<long>(out value);
    }
}
