using Baize.Engine.Core;
using Baize.Game;
using Baize.Game.Core;
using Baize.Game.Economy;

namespace Baize.Desktop.Demo;

/// <summary>
/// Notices, for --exit-after-match, that an online match is over and its post-match screen shows what the
/// server paid: the prize line for the winner, the settled zero for the loser. A staked match waits for the
/// server's answer, so a screenshot taken then shows the payout rather than "waiting".
/// </summary>
public sealed class OnlineMatchEnd(TextWriter? output)
{
    // The post-match screen is built and its prize line filled on its first frames; a few more let the
    // screen's own fades finish before the picture is taken.
    private const int SettleFrames = 30;

    private int _shownFor;

    /// <summary>True once the post-match screen has shown the server's settlement for a few frames.</summary>
    public bool Over { get; private set; }

    /// <summary>Call after each tick.</summary>
    public void AfterTick(World world)
    {
        if (Over) return;
        if (world.Scenes.ActiveScene.Name != GameBootstrap.WinnerSceneName)
        {
            _shownFor = 0;
            return;
        }
        var shown = world.Run(() =>
        {
            var gm = GameManager.Instance;
            if (gm.OfflineMode) return null;
            var s = MatchState.Current;
            // A free table or a tournament pairing has nothing to wait for.
            if (gm.PayoutCoins <= 0 || s.IsTournament) return "no stake";
            if (s.WinningsPaidKes is not { } paid) return null;
            var prize = Baize.Engine.Scene.SceneObject.FindObjectOfType<PostMatchController>()?.PrizeText?.Content ?? "";
            if (s.LocalPlayerWon && prize.Length == 0) return null;
            return s.LocalPlayerWon ? $"won, the server paid {paid} KES: \"{prize}\"" : $"lost, the server paid {paid} KES";
        });
        if (shown is null) return;
        if (++_shownFor < SettleFrames) return;
        Over = true;
        output?.WriteLine($"[Desktop] Online match over: {shown}.");
    }
}
