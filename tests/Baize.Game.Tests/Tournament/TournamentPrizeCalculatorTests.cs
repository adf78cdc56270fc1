/*
 * Pins the prize arithmetic and its display text with fixed examples, needing no server or game.
 */
using Baize.Game.Tournament;

namespace Baize.Game.Tests.Tournament;

public sealed class TournamentPrizeCalculatorTests
{
    /// <summary>
    /// The winner gets what the fee and the refunded runner-up stake leave: for 5 coins and 6
    /// seats, 30 - 4 - 5 = 21.
    /// </summary>
    [Theory]
    [InlineData(1000, 8, 8000, 1200, 5800, 1000)]
    [InlineData(5, 6, 30, 4, 21, 5)] // 4.5 rounds to the even 4
    [InlineData(1000, 7, 7000, 1050, 4950, 1000)]
    [InlineData(3, 8, 24, 4, 17, 3)] // 3.6 rounds up
    public void The_award_keeps_the_fee_in_single_precision_rounded_half_to_even(long wager, int seated, long pool, long fee, long winner, long runnerUp)
    {
        Assert.Equal(new TournamentPrizes(pool, fee, winner, runnerUp), TournamentPrizeCalculator.Award(wager, seated));
        // These two methods take no seat count and work for a full table of eight, so rows with
        // fewer seats cannot be compared with them.
        if (seated == 8)
        {
            Assert.Equal(fee, TournamentPrizeCalculator.CalculateHouseFee(wager));
            Assert.Equal(winner, TournamentPrizeCalculator.CalculateWinnerPrize(wager));
        }
    }

    /// <summary>
    /// The unit is chosen before rounding: 999,999 is below a million, so it becomes 999.999k and
    /// rounds to "1000k", not "1M".
    /// </summary>
    [Theory]
    [InlineData(950, "950")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(5800, "5.8k")]
    [InlineData(8000, "8k")]
    [InlineData(999_999, "1000k")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_500_000, "1.5M")]
    public void Coins_are_shortened_to_one_decimal_at_most(long coins, string text) =>
        Assert.Equal(text, TournamentPrizeCalculator.FormatCoins(coins));

    [Fact]
    public void The_breakdown_names_every_share_of_an_eight_seat_pool() =>
        Assert.Equal(
            "Prize Pool: 8k\nWinner:     5.8k\nRunner-up:  1k (entry refunded)\nHouse fee:  1.2k (15%)",
            TournamentPrizeCalculator.GetBreakdownText(1000));
}
