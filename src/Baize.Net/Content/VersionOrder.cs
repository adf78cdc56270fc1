using System.Globalization;

namespace Baize.Net.Content;

/// <summary>
/// Orders version texts like "1.10.0" and "1.9.2" by their numbers, part by part, so the update notice
/// shows only for a newer release: "1.10.0" is newer than "1.9.2", "1.2" equals "1.2.0", a leading
/// "v" and build metadata after "+" are ignored, and "2.0.0-beta" comes before "2.0.0".
/// </summary>
public static class VersionOrder
{
    private const int MaxParts = 8;

    /// <summary>True only when both texts parse and <paramref name="latest"/> is later than <paramref name="installed"/>.</summary>
    public static bool IsNewer(string? latest, string? installed) =>
        TryCompare(latest, installed, out var order) && order > 0;

    /// <summary>Negative, zero or positive as <paramref name="a"/> is before, equal to or after <paramref name="b"/>; false when either does not parse.</summary>
    public static bool TryCompare(string? a, string? b, out int order)
    {
        order = 0;
        if (!TryParse(a, out var left, out var leftPre) || !TryParse(b, out var right, out var rightPre))
        {
            return false;
        }

        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var x = i < left.Length ? left[i] : 0;
            var y = i < right.Length ? right[i] : 0;
            if (x != y)
            {
                order = x.CompareTo(y);
                return true;
            }
        }

        // A release outranks its pre-releases; pre-release tags compare as text.
        order = (leftPre, rightPre) switch
        {
            (null, null) => 0,
            (null, _) => 1,
            (_, null) => -1,
            _ => Math.Sign(string.CompareOrdinal(leftPre, rightPre)),
        };
        return true;
    }

    private static bool TryParse(string? text, out long[] parts, out string? preRelease)
    {
        parts = [];
        preRelease = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var core = text.Trim();
        if (core.StartsWith('v') || core.StartsWith('V'))
        {
            core = core[1..];
        }

        var plus = core.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
        {
            core = core[..plus];
        }

        var dash = core.IndexOf('-', StringComparison.Ordinal);
        if (dash >= 0)
        {
            preRelease = core[(dash + 1)..];
            core = core[..dash];
            if (preRelease.Length == 0)
            {
                return false;
            }
        }

        var pieces = core.Split('.');
        if (pieces.Length > MaxParts)
        {
            return false;
        }

        parts = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!long.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }

        return true;
    }
}
