using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Economy;

/// <summary>
/// The post-match screen: both players, who won and what the server paid, quick chat, the rematch and
/// the way back to the menu. The room stays joined while this screen is open so the two screens can still
/// talk; leaving for the menu tells the opponent and leaves the room. Its twin in the match scene
/// (<see cref="IsGameScene"/>) carries the in-match quick chat and hears rematch offers made while the banner
/// still plays.
/// </summary>
public sealed partial class PostMatchController : Component
{
    public const string WinnerAnimation = "WinnerOpponentAnimation";
    public const string CantPlayRightNow = "Can't play right now";
    public const string WantPlayAgain = "I want to play again!";
    public const string WaitingForPayout = "Waiting for the payout";

    public bool IsGameScene;

    public Animator? MyObject;
    public Animator? OpponentObject;
    public Text? MyName;
    public Text? OppoText;
    public Text? ResultText;

    /// <summary>What the server paid: nothing on a free table or a loss, "Waiting for the payout…" until it has said.</summary>
    public Text? PrizeText;

    public SceneObject? MyMessageBubble;
    public Text? MyMessageText;
    public SceneObject? OppoMessageBubble;
    public Text? OppoMessageText;
    public SceneObject? RematchButton;

    /// <summary>Quick chat needs the room: the button goes with it.</summary>
    public SceneObject? ChatButton;

    /// <summary>Shown while the opponent's rematch offer stands.</summary>
    public SceneObject? DeclineButton;

    /// <summary>Shown after an online match with an opponent not yet on the friends list.</summary>
    public SceneObject? AddFriendButton;

    private IRealtimeClient? _client;
    private bool _released;
    private bool _wasInRoom;

    private RematchExchange Exchange => RematchExchange.Current;

    private double Now => World.Clock.UnscaledTime;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        _client = gm.OfflineMode ? null : gm.RealtimeClient;
        if (_client is not null)
        {
            _client.EventReceived += OnEvent;
            _client.PlayerLeftRoom += OnPlayerLeftRoom;
        }
        BuildChatList();
        MyMessageBubble?.SetActive(false);
        OppoMessageBubble?.SetActive(false);
        if (IsGameScene)
        {
            // A new match: whatever was asked after the last one is over.
            Exchange.Reset();
            TurnManager.OnMatchOver.Add(OnMatchOver);
            return;
        }

        Exchange.MatchOver(Now);
        if (gm.OpponentDisconnected || !OpponentInRoom()) Exchange.OpponentLeft();
        gm.OpponentDisconnected = false;
        var won = MatchState.Current.LocalPlayerWon;
        (won ? MyObject : OpponentObject)?.Play(WinnerAnimation);
        if (MyName is not null) MyName.Content = gm.NameMy ?? "";
        if (OppoText is not null) OppoText.Content = string.IsNullOrEmpty(gm.NameOpponent) ? "Player" : gm.NameOpponent;
        if (ResultText is not null) ResultText.Content = won ? "You won the match!" : "You lost this one";
        ShowPrize();
        var opponent = gm.OpponentPlayerId;
        var social = SessionHub.Instance?.Social;
        AddFriendButton?.SetActive(_client is not null && !string.IsNullOrEmpty(opponent) && social is not null && social.Friends.All(f => f.Id != opponent));
        // An offer heard in the match scene shows here, where it can be answered.
        if (Exchange.OpponentOffered && !Exchange.Closed) ShowOpponentMessage(WantPlayAgain);
        if (Exchange.LocalOffered && !Exchange.Closed) ShowMyMessage(WantPlayAgain);
        RefreshRematchButtons();
    }

    protected override void Update()
    {
        if (IsGameScene) HideBubblesWhenDue();
        else ShowPrize();
        if (Exchange.Tick(Now) == RematchStep.Closed) RefreshRematchButtons();
        if (IsGameScene) return;
        if (!_released && Exchange.ReleaseDue(Now) && _client is { InRoom: true }) ReleaseRoom();
        // The room may go by either side's doing; the buttons that need it go with it.
        var inRoom = _client is { InRoom: true };
        if (inRoom != _wasInRoom) RefreshRematchButtons();
        _wasInRoom = inRoom;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        TurnManager.OnMatchOver.Remove(OnMatchOver);
        if (_client is not null)
        {
            _client.EventReceived -= OnEvent;
            _client.PlayerLeftRoom -= OnPlayerLeftRoom;
        }
        _client = null;
    }

    private void OnMatchOver(bool localWon) => Exchange.MatchOver(Now);

    private void OnEvent(RealtimeEvent e)
    {
        if (e.Code is not (MatchEventCodes.ChatMessage or MatchEventCodes.LeftPostMatch or MatchEventCodes.RematchRequest)) return;
        if (!FromOpponent(e.Sender))
        {
            Log.Warning("[WinnerController] Event " + e.Code + " from someone not the opponent ignored.");
            return;
        }
        switch (e.Code)
        {
            case MatchEventCodes.ChatMessage:
                ReceivePhrase(e.Content as string);
                break;
            case MatchEventCodes.LeftPostMatch:
                Exchange.OpponentLeft();
                ShowOpponentMessage(CantPlayRightNow);
                RefreshRematchButtons();
                break;
            case MatchEventCodes.RematchRequest:
                if (e.Content is int answer and (RematchYes or RematchNo)) ReceiveRematch(answer);
                else Log.Warning("[WinnerController] Rematch event without a yes or no ignored.");
                break;
        }
    }

    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        if (player.IsLocal || player.IsInactive || Exchange.OpponentLeft() != RematchStep.Closed) return;
        RefreshRematchButtons();
    }

    /// <summary>The relay stamps the real sender: only the other player of this room speaks here.</summary>
    private bool FromOpponent(int sender) =>
        _client?.CurrentRoom is { } room && room.Players.TryGetValue(sender, out var player) && !player.IsLocal
        && (string.IsNullOrEmpty(GameManager.Instance.OpponentPlayerId) || player.UserId == GameManager.Instance.OpponentPlayerId);

    private bool OpponentInRoom() =>
        _client?.CurrentRoom is { } room && room.Players.Values.Any(p => !p.IsLocal && !p.IsInactive);

    /// <summary>The amount won, as the server paid it; the local balance is the wallet's own business.</summary>
    private void ShowPrize()
    {
        if (PrizeText is null) return;
        var gm = GameManager.Instance;
        var s = MatchState.Current;
        var staked = !gm.OfflineMode && gm.PayoutCoins > 0 && !s.IsTournament;
        PrizeText.Content = !staked || !s.LocalPlayerWon ? ""
            : s.WinningsPaidKes is { } paid ? (paid > 0 ? "You won " + CoinText.Format(paid) + " KES" : "No payout for this match")
            : WaitingForPayout + new string('.', 1 + (int)(Now * 2 % 3));
    }

    /// <summary>Puts the opponent, by the id the relay vouched for, on the friends list: a request until they add back.</summary>
    public void AddOpponentAsFriend()
    {
        var opponent = GameManager.Instance.OpponentPlayerId;
        AddFriendButton?.SetActive(false);
        if (!string.IsNullOrEmpty(opponent)) SessionHub.Instance?.Social.AddFriend(opponent);
    }

    /// <summary>Back to the menu: tells the opponent, gives up the room and clears the match.</summary>
    public void LoadMenuScene()
    {
        var gm = GameManager.Instance;
        var client = _client;
        Exchange.Decline();
        Unsubscribe();
        if (client is { InRoom: true }) TellLeaving(client);
        SessionHub.Instance?.ClearRoomOwner();
        gm.RoomOwner = false;
        gm.ResetAllData();
        if (client is { InRoom: true }) client.LeaveRoom();
        World.Scenes.Load(SessionHub.MenuSceneName);
    }

    /// <summary>No rematch follows: the room goes, and the opponent learns why nobody answers any more.</summary>
    private void ReleaseRoom()
    {
        var client = _client!;
        _released = true;
        Log.Info("[WinnerController] No rematch follows — releasing the room.");
        TellLeaving(client);
        SessionHub.Instance?.Matchmaking.ClearRoomIdentity();
        client.LeaveRoom();
        RefreshRematchButtons();
    }

    private static void TellLeaving(IRealtimeClient client)
    {
        // Reliable, though a mere notice: the room is left at once, and an unreliable notice can be
        // overtaken by the leave and lost, leaving the opponent waiting for a rematch that never comes.
        if (!client.RaiseEvent(MatchEventCodes.LeftPostMatch, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable))
            Log.Warning("[WinnerController] Could not tell the opponent we left.");
    }
}
