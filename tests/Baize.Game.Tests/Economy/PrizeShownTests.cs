using Baize.Engine.Core;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Economy;

namespace Baize.Game.Tests.Economy;

/// <summary>The post-match screen's prize line shows only what the server said it paid, and only where something was at stake.</summary>
public sealed class PrizeShownTests
{
    [Theory]
    [InlineData(1000, false, true, null, PostMatchController.WaitingForPayout)]
    [InlineData(1000, false, true, 1700L, "You won 1 700 KES")]
    [InlineData(1000, false, true, 0L, "No payout for this match")]
    [InlineData(1000, false, false, 0L, "")]
    [InlineData(0, false, true, null, "")]
    [InlineData(1000, true, true, null, "")]
    public void The_prize_line_follows_the_servers_payout(int stake, bool tournament, bool won, long? paid, string shown)
    {
        var world = new World("prize-shown");
        world.Run(() =>
        {
            GameManager.Instance.PayoutCoins = stake;
            var state = MatchState.Current;
            state.IsTournament = tournament;
            state.Phase = MatchPhase.MatchFinished;
            state.LocalPlayerWon = won;
            state.WinningsPaidKes = paid;
            WinnerScreen.Build();
        });
        world.TickFrames(3, 1f / 60f);
        var text = world.Run(() => Ui.Find<Text>(world, "PrizeText")!.Content);
        // While it waits, dots move after the words.
        if (shown == PostMatchController.WaitingForPayout) Assert.Matches("^Waiting for the payout\\.{1,3}$", text);
        else Assert.Equal(shown, text);

        // The server's word arrives later and replaces the wait.
        if (paid is null && shown.Length > 0)
        {
            world.Run(() => MatchState.Current.WinningsPaidKes = 42);
            world.TickFrames(1, 1f / 60f);
            Assert.Equal("You won 42 KES", world.Run(() => Ui.Find<Text>(world, "PrizeText")!.Content));
        }
    }
}
