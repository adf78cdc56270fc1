/*
 * Shows the friends list as a menu panel and turns its buttons into calls on SocialService. Build
 * creates the panel and the remove dialog once, both hidden; Open shows the panel and asks the
 * service to read the lists again. The panel holds no list of its own: Awake subscribes to the
 * service's Changed event, and each time it fires Rebuild discards the rows and makes new ones
 * from Requests and Friends. Clicks go to the service, whose next Changed brings the outcome back
 * to the screen. Removal alone has a step in between, where the id waits in _removing until the
 * dialog is confirmed.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Matchmaking;

namespace Baize.Game.Social;

/// <summary>
/// The menu's friends list: open requests with Accept and Decline, then each friend with the status
/// and where the friend is, a Challenge button while the friend is online and Remove (confirmed). A
/// player id typed in the field is added as a friend, which is a request until they add back.
/// </summary>
public sealed class FriendsPanel : Component
{
    public const string PanelName = "FriendsPanel";

    /// <summary>Rows that fit the panel; later entries are left off.</summary>
    public const int MaxRows = 6;

    private static readonly InstanceSlot<FriendsPanel> _instance = new();

    private readonly SocialService _social;
    private Panel _panel = null!;
    private SceneObject _rows = null!;
    private InputField _idInput = null!;
    private Text _empty = null!;
    private Panel _confirm = null!;
    private Text _confirmText = null!;
    /// <summary>
    /// Id the remove dialog is asking about. Cancel only hides the dialog and leaves this set; the
    /// next AskRemove overwrites it before the dialog shows again.
    /// </summary>
    private string? _removing;

    public FriendsPanel(SocialService social) => _social = social;

    public static FriendsPanel? Instance => _instance.Value;

    public bool IsOpen => _panel.Visible;

    /// <summary>
    /// The component goes on the keeper rather than on the panel, so hiding the panel leaves the
    /// object with the Changed subscription alone. The component is added before its fields are
    /// filled, so IsOpen and Open may be used only once Build has run.
    /// </summary>
    public static FriendsPanel Build(SceneObject keeper, SocialService social, int sortOrder)
    {
        var friends = (FriendsPanel)keeper.AddComponent(new FriendsPanel(social));
        var panel = Ui.CreatePanel(PanelName, new Vector2(0, -40), new Vector2(1040, 600), null, ScreenColors.PanelDarkOpaque);
        panel.GetComponent<UiRect>()!.SortOrder = sortOrder;
        friends._panel = panel;
        var root = panel.SceneObject;
        UiBits.Label("FriendsTitle", "Friends", new Vector2(0, 255), new Vector2(600, 60), root, 40f, ScreenColors.Gold);
        UiBits.Button("FriendsBackButton", "Back", new Vector2(-440, 255), new Vector2(130, 52), root, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(() => friends.Close(showMenu: true));
        friends._idInput = UiBits.Field("FriendIdInput", "Player ID", new Vector2(-40, 185), root);
        UiBits.Button("AddFriendButton", "Add friend", new Vector2(290, 185), new Vector2(200, 54), root, ScreenColors.ButtonGreen, 22f)
            .OnClick.AddListener(friends.AddTyped);
        friends._rows = UiBits.Block("FriendsRows", new Vector2(0, -60), new Vector2(1000, 420), root, ScreenColors.PanelDark.WithAlpha(0f)).SceneObject;
        // The text is a child of _rows like the rows themselves, which is why Rebuild has to pass
        // over it when clearing.
        friends._empty = UiBits.Label("FriendsEmptyText", "No friends yet. Add one by the player ID from the profile.", new Vector2(0, 0), new Vector2(900, 40),
            friends._rows, 22f, ScreenColors.TextMuted);
        panel.Hide();

        // One above the panel's order, so the question lies over the list: a panel at 10 gets its
        // dialog at 11.
        friends._confirm = UiBits.Dialog("RemoveFriendDialog", new Vector2(560, 260), sortOrder + 1, out var card);
        friends._confirmText = UiBits.Label("RemoveFriendText", "", new Vector2(0, 50), new Vector2(520, 60), card, 26f);
        UiBits.Button("RemoveFriendConfirmButton", "Remove", new Vector2(-110, -60), new Vector2(200, 60), card, ScreenColors.ButtonRed)
            .OnClick.AddListener(friends.ConfirmRemove);
        var cancel = UiBits.Button("RemoveFriendCancelButton", "Cancel", new Vector2(110, -60), new Vector2(200, 60), card, ScreenColors.ButtonGrey);
        cancel.Cancels = true;
        cancel.OnClick.AddListener(friends._confirm.Hide);
        friends._confirm.Hide();
        return friends;
    }

    protected override void Awake()
    {
        _instance.Claim(this);
        _social.Changed += Rebuild;
    }

    protected override void OnDestroy()
    {
        // Without this the service would go on calling Rebuild on a destroyed panel.
        _social.Changed -= Rebuild;
        _instance.Release(this);
    }

    /// <summary>The menu's friends button: the list is read again every time it opens.</summary>
    public void Open()
    {
        var menu = MenuController.Instance;
        menu?.MenuCanvas?.Hide();
        menu?.GameTitle?.SetActive(false);
        _panel.Show();
        // Draws at once from the lists the service already holds. The refresh after it finishes
        // later and redraws through Changed.
        Rebuild();
        _social.Refresh();
    }

    /// <summary>
    /// The Back button passes true; SocialService.Challenge passes false because it goes straight
    /// on to the table choice. The remove dialog is a panel of its own, so it has to be hidden here
    /// as well.
    /// </summary>
    public void Close(bool showMenu)
    {
        _idInput.Text = "";
        _confirm.Hide();
        _panel.Hide();
        if (showMenu) MenuController.Instance?.ShowMenuPanel();
    }

    private void AddTyped()
    {
        var id = _idInput.Text.Trim();
        // Input of nothing but spaces trims to an empty id and sends nothing.
        if (id.Length == 0) return;
        _idInput.Text = "";
        _social.AddFriend(id);
    }

    private void AskRemove(FriendInfo friend)
    {
        // The id is kept, not the FriendInfo, because a refresh replaces those objects while the
        // dialog may still be open.
        _removing = friend.Id;
        _confirmText.Content = "Remove " + friend.Name + " from your friends?";
        _confirm.Show();
    }

    private void ConfirmRemove()
    {
        _confirm.Hide();
        if (_removing is { } id) _social.RemoveFriend(id);
        // Cleared so that confirming twice cannot send a second removal.
        _removing = null;
    }

    /// <summary>
    /// Requests and friends share the MaxRows places, requests first: with 4 requests and 5
    /// friends, the 4 requests and the first 2 friends are shown.
    /// </summary>
    private void Rebuild()
    {
        // Changed can only be drawn once Build has assigned _rows; the subscription made in Awake
        // is older than that.
        if (_rows is null) return;
        // Loops over a copy, so destroying a child cannot disturb the enumeration of Children.
        foreach (var child in _rows.Children.ToList())
            if (child != _empty.SceneObject) child.Destroy();
        var tables = TableConfigManager.Instance?.AllTables ?? TableCatalogue.Default();
        var row = 0;
        foreach (var request in _social.Requests)
        {
            if (row >= MaxRows) break;
            var line = Row(row, ScreenColors.Wood);
            var i = row.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiBits.Label("RequestName" + i, request.Name + " wants to be your friend", new Vector2(-160, 0), new Vector2(600, 40), line, 24f,
                alignment: TextAlignment.Left);
            var id = request.Id;
            UiBits.Button("AcceptRequestButton" + i, "Accept", new Vector2(300, 0), new Vector2(150, 48), line, ScreenColors.ButtonGreen, 22f)
                .OnClick.AddListener(() => _social.AddFriend(id));
            UiBits.Button("DeclineRequestButton" + i, "Decline", new Vector2(420, 0), new Vector2(130, 48), line, ScreenColors.ButtonGrey, 22f)
                .OnClick.AddListener(() => _social.DeclineRequest(id));
            row++;
        }
        // Row sets the position and counts both lists; index numbers the friends alone for the
        // object names. After 2 requests the first friend sits in row 2 but its label is
        // FriendName0.
        var index = 0;
        foreach (var friend in _social.Friends)
        {
            if (row >= MaxRows) break;
            var line = Row(row, ScreenColors.Card);
            var i = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A friend who is playing counts as online for the colours, though not for the
            // Challenge button below, which needs exactly Online.
            var online = friend.Status is not ChatUserStatus.Offline;
            UiBits.Block("FriendStatusMark" + i, new Vector2(-470, 0), new Vector2(18, 18), line,
                online ? ScreenColors.ButtonGreen : ScreenColors.ButtonRed);
            UiBits.Label("FriendName" + i, friend.Name, new Vector2(-300, 0), new Vector2(300, 40), line, 26f, alignment: TextAlignment.Left);
            UiBits.Label("FriendStatus" + i, SocialService.StatusText(friend, tables), new Vector2(20, 0), new Vector2(320, 36), line, 22f,
                online ? ScreenColors.TextLight : ScreenColors.TextMuted, TextAlignment.Left);
            var id = friend.Id;
            if (friend.Status == ChatUserStatus.Online)
                UiBits.Button("ChallengeFriendButton" + i, "Challenge", new Vector2(300, 0), new Vector2(150, 48), line, ScreenColors.ButtonBlue, 22f)
                    .OnClick.AddListener(() => _social.Challenge(id));
            var entry = friend;
            UiBits.Button("RemoveFriendButton" + i, "Remove", new Vector2(420, 0), new Vector2(130, 48), line, ScreenColors.ButtonRed, 22f)
                .OnClick.AddListener(() => AskRemove(entry));
            row++;
            index++;
        }
        // Shown only when neither list gave a row, so a lone request also hides it.
        _empty.SceneObject.SetActive(row == 0);
    }

    /// <summary>
    /// Rows are 70 apart and 62 high, leaving a gap of 8. Row 0 is centred at 175 and row 5 at
    /// -175, whose lower edge of -206 still fits the 420 high block; a larger MaxRows would need a
    /// taller one.
    /// </summary>
    private SceneObject Row(int row, Color color) =>
        UiBits.Block("FriendRow" + row.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 175 - row * 70), new Vector2(1000, 62), _rows,
            color).SceneObject;
}
