using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Economy;
using Baize.Game.Matchmaking;
using Baize.Game.Net;
using Baize.Game.Platform;

namespace Baize.Game.MatchUi;

/// <summary>
/// The menu of an online match, opened by its Menu button or the back key (Escape): add the opponent as a
/// friend, or leave. Leaving asks first, because it hands the match to the opponent: "Quit" leaves, "Play"
/// closes the question and the menu. Escape closes whatever of it is open, as Close or Play does.
/// Practice has its own way out (<see cref="PracticeLeaveDialog"/>), so this is built online only.
/// </summary>
public sealed class MatchMenu : Component, IOwnsBackKey
{
    public const string MenuButtonName = "MatchMenuButton";
    public const string MenuName = "MatchMenu";
    public const string AddFriendButtonName = "MatchAddFriendButton";
    public const string LeaveButtonName = "MatchLeaveButton";
    public const string ConfirmName = "MatchLeaveDialog";
    public const string QuitButtonName = "MatchLeaveQuitButton";
    public const string PlayButtonName = "MatchLeavePlayButton";
    public const string LeaveQuestion = "Are you sure you want to leave? You will lose the game.";
    public const string LeftFault = "You left the game.";

    public Panel Menu { get; private set; } = null!;

    public Panel Confirm { get; private set; } = null!;

    public SceneObject AddFriendButton { get; private set; } = null!;

    /// <summary>The menu's card and what sits on it, moved up together when there is nobody to add.</summary>
    private UiRect _card = null!, _title = null!, _leave = null!, _close = null!;

    /// <summary>Builds the menu, its button under the spin button and the leave question, all hidden but the button.</summary>
    public static MatchMenu Build(int sortOrder)
    {
        var corner = Ui.CreateElement("MatchMenuCorner", new Vector2(568, 70), new Vector2(96, 40));
        var menu = corner.AddComponent<MatchMenu>();
        UiBits.Button(MenuButtonName, "Menu", Vector2.Zero, new Vector2(96, 40), corner, ScreenColors.ButtonGrey, 20f)
            .OnClick.AddListener(menu.ShowMenu);

        menu.Menu = UiBits.Dialog(MenuName, new Vector2(420, 330), sortOrder, out var card);
        menu._card = card.GetComponent<UiRect>()!;
        menu._title = UiBits.Label("MatchMenuTitle", "Menu", new Vector2(0, 120), new Vector2(360, 50), card, 36f, ScreenColors.Gold).Rect!;
        var add = UiBits.Button(AddFriendButtonName, "Add friend", new Vector2(0, 45), new Vector2(300, 56), card, ScreenColors.ButtonBlue, 24f);
        add.OnClick.AddListener(menu.AddFriend);
        menu.AddFriendButton = add.SceneObject;
        var leave = UiBits.Button(LeaveButtonName, "Leave game", new Vector2(0, -25), new Vector2(300, 56), card, ScreenColors.ButtonRed, 24f);
        leave.OnClick.AddListener(menu.LeaveGame);
        menu._leave = leave.Rect!;
        var close = UiBits.Button("MatchMenuCloseButton", "Close", new Vector2(0, -105), new Vector2(200, 50), card, ScreenColors.ButtonGrey, 22f);
        close.Cancels = true;
        close.OnClick.AddListener(menu.HideMenu);
        menu._close = close.Rect!;
        menu.Menu.Hide();

        menu.Confirm = UiBits.Dialog(ConfirmName, new Vector2(600, 260), sortOrder + 5, out var question);
        UiBits.Label("MatchLeaveText", LeaveQuestion, new Vector2(0, 50), new Vector2(540, 100), question, 28f);
        UiBits.Button(QuitButtonName, "Quit", new Vector2(-130, -70), new Vector2(200, 60), question, ScreenColors.ButtonRed)
            .OnClick.AddListener(menu.QuitPressed);
        var play = UiBits.Button(PlayButtonName, "Play", new Vector2(130, -70), new Vector2(200, 60), question, ScreenColors.ButtonGreen);
        play.Cancels = true;
        play.OnClick.AddListener(menu.PlayPressed);
        menu.Confirm.Hide();
        return menu;
    }

    protected override void Update()
    {
        if (World.Input.BackPressed && !Menu.Visible && !Confirm.Visible) ShowMenu();
    }

    public void ShowMenu()
    {
        var gm = GameManager.Instance;
        var opponent = gm.OpponentPlayerId;
        var social = SessionHub.Instance?.Social;
        // Only a player not yet on the list can be asked; the list is the one the session keeps.
        SetAddFriendShown(!gm.OfflineMode && !string.IsNullOrEmpty(opponent) && social is not null && social.Friends.All(f => f.Id != opponent));
        Menu.Show();
    }

    /// <summary>Shows or hides add-friend; without it the card is 260 high, with no gap where it was.</summary>
    public void SetAddFriendShown(bool shown)
    {
        AddFriendButton.SetActive(shown);
        var lift = shown ? 0f : 35f;
        _card.Size = new Vector2(420, shown ? 330 : 260);
        _title.Position = new Vector2(0, 120 - lift);
        _leave.Position = new Vector2(0, shown ? -25 : 10);
        _close.Position = new Vector2(0, -105 + lift);
    }

    public void HideMenu() => Menu.Hide();

    /// <summary>Asks the opponent, by the id the relay vouched for, to be friends.</summary>
    public void AddFriend()
    {
        HideMenu();
        SetAddFriendShown(false);
        var opponent = GameManager.Instance.OpponentPlayerId;
        if (string.IsNullOrEmpty(opponent) || SessionHub.Instance?.Social is not { } social)
        {
            Log.Warning("[PlayFabAddFriend] No opponent PlayFabId — cannot add friend.");
            return;
        }
        social.AddFriend(opponent);
    }

    /// <summary>With the opponent still there the leave is asked first; alone, it happens at once.</summary>
    public void LeaveGame()
    {
        var client = GameManager.Instance.RealtimeClient;
        if (client?.CurrentRoom is { } room && room.Players.Count > 1) Confirm.Show();
        else ConfirmLeaveGame();
    }

    private void QuitPressed()
    {
        Confirm.Hide();
        ConfirmLeaveGame();
    }

    private void PlayPressed()
    {
        Confirm.Hide();
        HideMenu();
    }

    /// <summary>
    /// The leave itself: a match still being played is lost, and the opponent is told (event 20, reliable) so
    /// its game and the relay's referee both give it the win. The room is then left for good: a player who
    /// chose to go is not taken back into the match when the game starts again.
    /// </summary>
    public void ConfirmLeaveGame()
    {
        var gm = GameManager.Instance;
        var state = MatchState.Current;
        var client = gm.RealtimeClient;
        var playing = state.InMatch;
        if (!state.LocalPlayerWon)
        {
            state.LocalPlayerLost = true;
            gm.FaultMessage = LeftFault;
        }
        if (playing && client is { InRoom: true } && MatchEventHub.Instance is { } hub) hub.SendMatchLose();
        RematchExchange.Current.Decline();
        SessionHub.Instance?.ClearRoomOwner();
        gm.RoomOwner = false;
        gm.ResetAllData();
        gm.OpponentDisconnected = true;
        SessionHub.Instance?.Matchmaking.ClearRoomIdentity();
        if (client is { InRoom: true }) client.LeaveRoom();
        World.Scenes.Load(SessionHub.MenuSceneName);
    }
}
