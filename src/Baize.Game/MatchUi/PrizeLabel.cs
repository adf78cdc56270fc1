using System.Globalization;

namespace Baize.Game.MatchUi;

/// <summary>The prize label above the table: twice the stake, shortened to "k" and "M".</summary>
public static class PrizeLabel
{
    public static string Format(int payoutCoins, bool practice)
    {
        if (practice) return HudTexts.NoRules;
        // The prize may exceed an int for the largest stakes.
        var prize = 2L * payoutCoins;
        if (prize >= 999_999) return Shorten(prize, 1_000_000, "M");
        if (prize >= 999) return Shorten(prize, 1000, "k");
        return prize.ToString(CultureInfo.InvariantCulture);
    }

    // Whole multiples print without decimals, others with one.
    private static string Shorten(long prize, long unit, string suffix)
    {
        if (prize % unit == 0) return (prize / unit).ToString(CultureInfo.InvariantCulture) + suffix;
        return ((double)prize / unit).ToString("0.0", CultureInfo.InvariantCulture) + suffix;
    }
}
