using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Net;

namespace Baize.Game.Economy;

/// <summary>
/// The post-match screen: both players, who won, the opponent's messages, and the way back to the menu.
/// The room stays joined while this screen is open so the two screens can still talk; leaving for the
/// menu tells the opponent and leaves the room.
/// </summary>
public sealed class WinnerControllerScript : Component
{
    public const string WINNER_ANIMATION = "WinnerOpponentAnimation";
    public const string CANT_PLAY_RIGHT_NOW = "Can't play right now";

    public bool isGameScene;

    public Animator? myObject;
    public Animator? opponentObject;
    public Text? myName;
    public Text? oppoText;
    public Text? resultText;
    public SceneObject? oppoMessageBubble;
    public Text? oppoMessageText;
    public SceneObject? rematchButton;

    private IRealtimeClient? _client;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        _client = gm.realtimeClient;
        if (_client is not null) _client.EventReceived += OnEvent;
        if (isGameScene) return;

        // Rematches come with the shop's stakes; until then a finished match goes back to the menu.
        rematchButton?.SetActive(false);
        var won = MatchState.Current.LocalPlayerWon;
        (won ? myObject : opponentObject)?.Play(WINNER_ANIMATION);
        if (myName is not null) myName.Content = gm.nameMy ?? "";
        if (oppoText is not null) oppoText.Content = string.IsNullOrEmpty(gm.nameOpponent) ? "Player" : gm.nameOpponent;
        if (resultText is not null) resultText.Content = won ? "You won the match!" : "You lost this one";
        oppoMessageBubble?.SetActive(false);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_client is not null) _client.EventReceived -= OnEvent;
        _client = null;
    }

    private void OnEvent(RealtimeEvent e)
    {
        if (e.Code != PhotonEventCodes.LEFT_POST_MATCH) return;
        rematchButton?.SetActive(false);
        ShowOpponentMessage(CANT_PLAY_RIGHT_NOW);
    }

    private void ShowOpponentMessage(string text)
    {
        if (oppoMessageText is not null) oppoMessageText.Content = text;
        oppoMessageBubble?.SetActive(true);
    }

    /// <summary>Back to the menu: tells the opponent, gives up the room and clears the match.</summary>
    public void loadMenuScene()
    {
        var gm = GameManager.Instance;
        var practice = gm.offlineMode;
        var client = gm.realtimeClient;
        Unsubscribe();
        if (!practice && client is { InRoom: true })
        {
            // Reliable, though a mere notice: the room is left at once, and an unreliable notice can be
            // overtaken by the leave and lost, leaving the opponent waiting for a rematch that never comes.
            if (!client.RaiseEvent(PhotonEventCodes.LEFT_POST_MATCH, 1, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable))
                Log.Warning("[WinnerController] Could not tell the opponent we left.");
        }
        PlayFabManager.Instance?.ClearRoomOwner();
        gm.roomOwner = false;
        gm.resetAllData();
        if (client is { InRoom: true }) client.LeaveRoom();
        World.Scenes.Load(PlayFabManager.MenuSceneName);
    }
}
