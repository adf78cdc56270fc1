using Baize.Engine.Logging;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Net.Match;

namespace Baize.Game.Economy;

/// <summary>The rematch exchange: offer, accept, decline, and the lapse of an offer nobody answers.</summary>
public sealed partial class PostMatchController
{
    /// <summary>The rematch event's answer: an offer or an acceptance.</summary>
    public const int RematchYes = 1;

    /// <summary>The rematch event's answer: the opponent's offer turned down.</summary>
    public const int RematchNo = 0;

    /// <summary>The rematch button: asks for another match, or accepts the opponent's offer.</summary>
    public void SendRematchRequest()
    {
        if (!CanPayAnotherStake()) return;
        var step = Exchange.Offer(Now);
        if (step == RematchStep.None) return;
        if (!SendRematch(RematchYes))
        {
            Exchange.Decline();
            RefreshRematchButtons();
            return;
        }
        if (step == RematchStep.Start) StartRematch();
        else
        {
            ShowMyMessage(WantPlayAgain);
            RefreshRematchButtons();
        }
    }

    /// <summary>The decline button: the opponent's offer is turned down, and no rematch follows.</summary>
    public void DeclineRematch()
    {
        if (Exchange.Decline() != RematchStep.Closed) return;
        SendRematch(RematchNo);
        RefreshRematchButtons();
    }

    private void ReceiveRematch(int answer)
    {
        // Only a finished match can be played again.
        if (MatchState.Current.Phase != MatchPhase.MatchFinished) return;
        switch (Exchange.Received(answer == RematchYes, Now))
        {
            case RematchStep.Start:
                StartRematch();
                return;
            case RematchStep.OfferReceived:
                // A player who cannot pay another stake is not asked.
                if (CanPayAnotherStake()) ShowOpponentMessage(WantPlayAgain);
                break;
            case RematchStep.Closed:
                ShowOpponentMessage(CantPlayRightNow);
                break;
        }
        RefreshRematchButtons();
    }

    /// <summary>Both asked: a new match at the same table and stake, started the way every match starts.</summary>
    private void StartRematch()
    {
        Log.Info("[WinnerController] Rematch agreed — starting a new match at the same table.");
        Unsubscribe();
        GameManager.Instance.ResetAllData();
        if (SessionHub.Instance?.Matchmaking is { } matchmaking) matchmaking.StartGameScene();
        else World.Scenes.Load(SessionHub.GameSceneName);
    }

    private bool SendRematch(int answer)
    {
        if (_client is not { InRoom: true } client) return false;
        if (client.RaiseEvent(MatchEventCodes.RematchRequest, answer, MatchEventCodes.ToOthers, MatchEventCodes.Reliable)) return true;
        Log.Warning("[WinnerController] The rematch answer could not be sent.");
        return false;
    }

    /// <summary>A staked table asks the stake again; a balance short of it cannot play again.</summary>
    private static bool CanPayAnotherStake()
    {
        var gm = GameManager.Instance;
        return gm.PayoutCoins <= 0 || MatchState.Current.IsTournament || gm.CoinsCount >= gm.PayoutCoins;
    }

    /// <summary>Rematch while it can still happen and this player has not asked; decline while the opponent's offer stands.</summary>
    private void RefreshRematchButtons()
    {
        if (IsGameScene) return;
        ChatButton?.SetActive(_client is { InRoom: true });
        var exchange = Exchange;
        var open = !exchange.Closed && !exchange.Started && _client is { InRoom: true } && CanPayAnotherStake();
        RematchButton?.SetActive(open && !exchange.LocalOffered);
        if (RematchButton?.GetComponent<Button>() is { } rematch)
            rematch.Label = exchange.OpponentOffered ? "Accept rematch" : "Rematch";
        DeclineButton?.SetActive(open && exchange.OpponentOffered && !exchange.LocalOffered);
        if (exchange.Closed && exchange.LocalOffered && !exchange.OpponentOffered) ShowMyMessage("");
    }
}
