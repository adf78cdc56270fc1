using Baize.Game.MatchUi;

namespace Baize.Game.Tests.MatchUi;

public sealed class PrizeLabelTests
{
    // The label shows twice the stake.
    [Theory]
    [InlineData(15000, "30 000")]
    [InlineData(750, "1 500")]
    [InlineData(1000000, "2 000 000")]
    [InlineData(1250000, "2 500 000")]
    [InlineData(499, "998")]
    [InlineData(0, "0")]
    [InlineData(500, "1 000")]
    [InlineData(1234, "2 468")]
    [InlineData(1_500_000_000, "3 000 000 000")] // twice the largest stakes no longer fits an int
    public void Prize_is_twice_the_stake_shown_whole(int stake, string expected) =>
        Assert.Equal(expected, PrizeLabel.Format(stake, practice: false));

    [Fact]
    public void Practice_shows_no_rules() => Assert.Equal("No Rules", PrizeLabel.Format(15000, practice: true));
}
