using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Economy;

/// <summary>
/// The post-match screen: both players, who won, the opponent's messages, and the way back to the menu.
/// The room stays joined while this screen is open so the two screens can still talk; leaving for the
/// menu tells the opponent and leaves the room.
/// </summary>
public sealed class PostMatchController : Component
{
    public const string WinnerAnimation = "WinnerOpponentAnimation";
    public const string CantPlayRightNow = "Can't play right now";

    public bool IsGameScene;

    public Animator? MyObject;
    public Animator? OpponentObject;
    public Text? MyName;
    public Text? OppoText;
    public Text? ResultText;
    public SceneObject? OppoMessageBubble;
    public Text? OppoMessageText;
    public SceneObject? RematchButton;

    /// <summary>Shown after an online match with an opponent not yet on the friends list.</summary>
    public SceneObject? AddFriendButton;

    private IRealtimeClient? _client;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        _client = gm.RealtimeClient;
        if (_client is not null) _client.EventReceived += OnEvent;
        if (IsGameScene) return;

        // Rematches come with the shop's stakes; until then a finished match goes back to the menu.
        RematchButton?.SetActive(false);
        var won = MatchState.Current.LocalPlayerWon;
        (won ? MyObject : OpponentObject)?.Play(WinnerAnimation);
        if (MyName is not null) MyName.Content = gm.NameMy ?? "";
        if (OppoText is not null) OppoText.Content = string.IsNullOrEmpty(gm.NameOpponent) ? "Player" : gm.NameOpponent;
        if (ResultText is not null) ResultText.Content = won ? "You won the match!" : "You lost this one";
        OppoMessageBubble?.SetActive(false);
        var opponent = gm.OpponentPlayerId;
        var social = SessionHub.Instance?.Social;
        AddFriendButton?.SetActive(!gm.OfflineMode && !string.IsNullOrEmpty(opponent) && social is not null && social.Friends.All(f => f.Id != opponent));
    }

    /// <summary>Puts the opponent, by the id the relay vouched for, on the friends list: a request until they add back.</summary>
    public void AddOpponentAsFriend()
    {
        var opponent = GameManager.Instance.OpponentPlayerId;
        AddFriendButton?.SetActive(false);
        if (!string.IsNullOrEmpty(opponent)) SessionHub.Instance?.Social.AddFriend(opponent);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_client is not null) _client.EventReceived -= OnEvent;
        _client = null;
    }

    private void OnEvent(RealtimeEvent e)
    {
        if (e.Code != MatchEventCodes.LeftPostMatch) return;
        RematchButton?.SetActive(false);
        ShowOpponentMessage(CantPlayRightNow);
    }

    private void ShowOpponentMessage(string text)
    {
        if (OppoMessageText is not null) OppoMessageText.Content = text;
        OppoMessageBubble?.SetActive(true);
    }

    /// <summary>Back to the menu: tells the opponent, gives up the room and clears the match.</summary>
    public void LoadMenuScene()
    {
        var gm = GameManager.Instance;
        var practice = gm.OfflineMode;
        var client = gm.RealtimeClient;
        Unsubscribe();
        if (!practice && client is { InRoom: true })
        {
            // Reliable, though a mere notice: the room is left at once, and an unreliable notice can be
            // overtaken by the leave and lost, leaving the opponent waiting for a rematch that never comes.
            if (!client.RaiseEvent(MatchEventCodes.LeftPostMatch, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable))
                Log.Warning("[WinnerController] Could not tell the opponent we left.");
        }
        SessionHub.Instance?.ClearRoomOwner();
        gm.RoomOwner = false;
        gm.ResetAllData();
        if (client is { InRoom: true }) client.LeaveRoom();
        World.Scenes.Load(SessionHub.MenuSceneName);
    }
}
