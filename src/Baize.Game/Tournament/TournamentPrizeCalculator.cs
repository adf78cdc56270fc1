using System.Globalization;

namespace Baize.Game.Tournament;

/// <summary>
/// The prize arithmetic and the breakdown text. The champion gets the pool less the runner-up's refund
/// and a 15 % house fee; the runner-up gets their own stake back. The fee is computed in single
/// precision and rounded half to even, so every machine and the server get the same whole shillings.
/// </summary>
public static class TournamentPrizeCalculator
{
    public const float FeeRate = 0.15f;

    /// <summary>Seats of the pool the breakdown is shown for.</summary>
    public const int BreakdownSeats = 8;

    /// <summary>The house fee of a pool: the pool times 0.15 in single precision, rounded to the nearest whole, ties to even.</summary>
    public static long HouseFee(long pool)
    {
        var product = (float)pool * FeeRate;
        return (long)Math.Round((double)product, MidpointRounding.ToEven);
    }

    /// <summary>The fee of an eight-seat pool at this wager.</summary>
    public static long CalculateHouseFee(long wagerPerPlayer) => HouseFee(checked(BreakdownSeats * wagerPerPlayer));

    /// <summary>The champion's prize of an eight-seat pool: seven stakes less the fee.</summary>
    public static long CalculateWinnerPrize(long wagerPerPlayer) => checked((7 * wagerPerPlayer) - CalculateHouseFee(wagerPerPlayer));

    /// <summary>What a tournament with this many seated players pays: the pool of their stakes, less the runner-up's refund and the fee.</summary>
    public static TournamentPrizes Award(long wagerPerPlayer, int seatedPlayers)
    {
        var pool = checked(wagerPerPlayer * seatedPlayers);
        var fee = HouseFee(pool);
        return new TournamentPrizes(pool, fee, checked(pool - wagerPerPlayer - fee), wagerPerPlayer);
    }

    /// <summary>950, 5.8k, 8k, 1.5M.</summary>
    public static string FormatCoins(long coins)
    {
        if (coins > 999_999)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:0.#}M", (float)coins / 1_000_000f);
        }

        if (coins < 1000)
        {
            return coins.ToString(CultureInfo.InvariantCulture);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:0.#}k", (float)coins / 1000f);
    }

    /// <summary>The prize breakdown shown before and during a tournament.</summary>
    public static string GetBreakdownText(long wagerPerPlayer) =>
        "Prize Pool: " + FormatCoins(checked(BreakdownSeats * wagerPerPlayer)) +
        "\nWinner:     " + FormatCoins(CalculateWinnerPrize(wagerPerPlayer)) +
        "\nRunner-up:  " + FormatCoins(wagerPerPlayer) + " (entry refunded)" +
        "\nHouse fee:  " + FormatCoins(CalculateHouseFee(wagerPerPlayer)) + " (15%)";
}
