using System.Globalization;

namespace Baize.Game.Economy;

/// <summary>
/// How every amount of KES reads on every screen: the whole number, in groups of three split by a space
/// (1 500, 1 234 567), with a minus sign when it is owed. Nothing is shortened or rounded, so a balance,
/// a stake, a prize or a payout never reads as more or less than the ledger holds.
/// </summary>
public static class CoinText
{
    private static readonly NumberFormatInfo _grouped = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3], NegativeSign = "-" };

    /// <summary>The amount as the player reads it: 0, 7, 999, 1 000, 999 999, 1 000 000, -1 500.</summary>
    public static string Format(long kes) => kes.ToString("#,0", _grouped);
}
