using Baize.Game.Economy;

namespace Baize.Game.MatchUi;

/// <summary>The prize label above the table: twice the stake, or "No Rules" in practice.</summary>
public static class PrizeLabel
{
    public static string Format(int payoutCoins, bool practice) =>
        // The prize may exceed an int for the largest stakes.
        practice ? HudTexts.NoRules : CoinText.Format(2L * payoutCoins);
}
