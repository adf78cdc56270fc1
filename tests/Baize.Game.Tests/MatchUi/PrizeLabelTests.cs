using Baize.Game.MatchUi;

namespace Baize.Game.Tests.MatchUi;

public sealed class PrizeLabelTests
{
    // The label shows twice the stake.
    [Theory]
    [InlineData(15000, "30k")]
    [InlineData(750, "1.5k")]
    [InlineData(1000000, "2M")]
    [InlineData(1250000, "2.5M")]
    [InlineData(499, "998")]
    [InlineData(0, "0")]
    [InlineData(500, "1k")]
    [InlineData(1234, "2.5k")]
    [InlineData(1_500_000_000, "3000M")] // twice the largest stakes no longer fits an int
    public void Prize_is_twice_the_stake_shortened_to_k_and_M(int stake, string expected) =>
        Assert.Equal(expected, PrizeLabel.Format(stake, practice: false));

    [Fact]
    public void Practice_shows_no_rules() => Assert.Equal("No Rules", PrizeLabel.Format(15000, practice: true));
}
