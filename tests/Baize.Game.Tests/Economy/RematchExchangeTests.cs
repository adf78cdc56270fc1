using Baize.Game.Economy;

namespace Baize.Game.Tests.Economy;

/// <summary>The exchange's clock: when an offer lapses, and when the room may go.</summary>
public sealed class RematchExchangeTests
{
    /// <param name="mine">This player offered (else the opponent did) at second 10 after the match's end.</param>
    /// <param name="at">The second looked at.</param>
    [Theory]
    [InlineData(false, 39.9, false, false)] // the opponent's offer stands 30 s from its arrival
    [InlineData(false, 40.0, true, true)]   // then it lapses, and nothing holds the room
    [InlineData(true, 40.0, false, false)]  // this player's own stands 10 s longer, for an answer on its way
    [InlineData(true, 50.0, true, true)]
    public void An_unanswered_offer_lapses_and_frees_the_room(bool mine, double at, bool lapsed, bool release)
    {
        var exchange = new RematchExchange();
        exchange.MatchOver(0);
        Assert.Equal(mine ? RematchStep.Offered : RematchStep.OfferReceived, mine ? exchange.Offer(10) : exchange.Received(true, 10));
        Assert.Equal(lapsed ? RematchStep.Closed : RematchStep.None, exchange.Tick(at));
        Assert.Equal(release, exchange.ReleaseDue(at));
    }

    [Fact]
    public void The_room_goes_a_minute_after_the_end_unless_an_offer_stands_or_the_rematch_began()
    {
        var quiet = new RematchExchange();
        quiet.MatchOver(5);
        quiet.MatchOver(30); // the post-match screen's later call does not move the clock
        Assert.False(quiet.ReleaseDue(64.9));
        Assert.True(quiet.ReleaseDue(65));

        var asked = new RematchExchange();
        asked.MatchOver(0);
        asked.Received(true, 55);
        Assert.False(asked.ReleaseDue(70), "a standing offer keeps the room");
        Assert.Equal(RematchStep.Start, asked.Offer(71));
        Assert.False(asked.ReleaseDue(200), "the new match keeps it");
        Assert.Equal(RematchStep.None, asked.Received(false, 72));
    }
}
