using System.Globalization;

namespace Baize.Game.Matchmaking;

/// <summary>Short stake labels of the versus screen: 1500 as 1.5k, 2000 as 2k, 2 500 000 as 2.5M.</summary>
public static class CoinFormat
{
    public static string FormatCoins(int amount)
    {
        if (amount >= 1_000_000) return Scaled(amount, 1_000_000, "M");
        if (amount >= 1000) return Scaled(amount, 1000, "k");
        return amount.ToString(CultureInfo.InvariantCulture);
    }

    private static string Scaled(int amount, int unit, string suffix)
    {
        var format = amount % unit == 0 ? "0" : "0.0";
        return ((double)amount / unit).ToString(format, CultureInfo.InvariantCulture) + suffix;
    }
}
