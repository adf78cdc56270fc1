using Baize.Game.Economy;

namespace Baize.Game.Tests.Economy;

public sealed class CoinTextTests
{
    /// <summary>
    /// One form for every amount: whole KES in groups of three. At the edges where shortened forms go wrong
    /// (999 shown as "1.0k", 999 999 as "1000k", 1 001 as "1.0k") it reads exactly what is held.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1 000")]
    [InlineData(1001L, "1 001")]
    [InlineData(1500L, "1 500")]
    [InlineData(999_999L, "999 999")]
    [InlineData(1_000_000L, "1 000 000")]
    [InlineData(2_500_000L, "2 500 000")]
    [InlineData(3_000_000_000L, "3 000 000 000")]
    [InlineData(-7L, "-7")]
    [InlineData(-200_000L, "-200 000")]
    [InlineData(long.MaxValue, "9 223 372 036 854 775 807")]
    [InlineData(long.MinValue, "-9 223 372 036 854 775 808")]
    public void Every_amount_reads_whole_and_grouped(long kes, string shown) => Assert.Equal(shown, CoinText.Format(kes));
}
