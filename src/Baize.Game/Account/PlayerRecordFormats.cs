using System.Globalization;

namespace Baize.Game.Account;

/// <summary>Value formats of the player records and of the coin labels.</summary>
public static class PlayerRecordFormats
{
    public const string InitialCues = "'0'";
    public const string InitialChats = "";
    public const string InitialUsedCue = "'0';'0';'0';'0'";

    /// <summary>Appends an owned item to a quoted-index list: "'0'" + 4 gives "'0';'4'", "" + 2 gives ";'2'".</summary>
    public static string AppendIndex(string? list, int index) =>
        (list ?? "") + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    public static bool OwnsIndex(string? list, int index) =>
        (list ?? "").Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    public static string FormatUsedCue(int index, int power, int aim, int time) =>
        string.Create(CultureInfo.InvariantCulture, $"'{index}';'{power}';'{aim}';'{time}'");

    /// <summary>
    /// Reads the four cue numbers; false (and nothing read) when there are fewer than four parts or a
    /// part is not a whole number, so a damaged record leaves the current cue in place.
    /// </summary>
    public static bool TryParseUsedCue(string? value, out int index, out int power, out int aim, out int time)
    {
        index = power = aim = time = 0;
        if (value is null) return false;
        var parts = value.Split(';');
        if (parts.Length < 4) return false;
        var numbers = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Replace("'", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]))
                return false;
        }
        (index, power, aim, time) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }

    public static string FormatCoinsRecord(int coins) => coins.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseCoinsRecord(string? value, out int coins) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coins);
}
