/*
 * Builds the whole menu in code and returns the MenuController that runs it. Build puts that
 * controller on the backdrop first, then creates the widgets, stores in its properties the ones it
 * must reach later, and points button clicks at its methods. The private helpers make the table
 * list and the dialogs, and each returns its panel hidden. The order matters: the controller must
 * exist before anything is wired to it, and the table list before the practice buttons that sit on
 * it. Whether the wallet is available decides if the shops and wallet buttons are built at all.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Social;

namespace Baize.Game.Account;

/// <summary>Builds the menu scene: the player bar, the main buttons, the table list, the dialogs and the versus screen.</summary>
public static class MenuScreen
{
    /// <summary>Builds the menu into the active scene; its screens are handed <paramref name="session"/>'s services.</summary>
    public static MenuController Build(IReadOnlyList<SelectableTableData> tables, SessionHub session, GameManager game)
    {
        // Coordinates count from the centre, so the 1280 by 720 screen runs from -640 to 640 and
        // from -360 to 360. The player bar at y 320, 80 tall, therefore ends at 320 + 40 = 360,
        // the top edge.
        var backdrop = Ui.CreatePanel("MenuBackdrop", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        // The backdrop fills the screen, so it is kept from catching pointer hits itself.
        backdrop.RaycastTarget = false;
        // Added before any other widget because the lines below fill its properties and hand its
        // methods to the buttons as listeners.
        var menu = (MenuController)backdrop.SceneObject.AddComponent(new MenuController(session, game));

        // The player bar along the top.
        var bar = UiBits.Block("PlayerBar", new Vector2(0, 320), new Vector2(1280, 80), backdrop.SceneObject, ScreenColors.PanelDark);
        // Kept on the controller because the block is built without a picture or any player data;
        // the same goes for the name and coin labels, which start as "" and "0".
        menu.PlayerAvatar = UiBits.Block("PlayerAvatar", new Vector2(-585, 0), new Vector2(64, 64), bar.SceneObject, ScreenColors.Avatar);
        // The avatar and name open the profile.
        var profileButton = UiBits.Button("ProfileButton", "", new Vector2(-480, 0), new Vector2(300, 70), bar.SceneObject, ScreenColors.Avatar.WithAlpha(0f));
        // Left-aligned from x = -390 - 160 = -550, just clear of the avatar, whose right edge is
        // -585 + 32 = -553. A long name thus grows away from the picture.
        menu.PlayerName = UiBits.Label("PlayerName", "", new Vector2(-390, 0), new Vector2(320, 50), bar.SceneObject, 28f, alignment: Baize.Engine.UI.TextAlignment.Left);
        UiBits.Block("CoinsPill", new Vector2(500, 0), new Vector2(230, 54), bar.SceneObject, ScreenColors.Wood);
        UiBits.Block("CoinsIcon", new Vector2(410, 0), new Vector2(38, 38), bar.SceneObject, ScreenColors.Gold);
        menu.CoinsText = UiBits.Label("CoinsText", "0", new Vector2(515, 0), new Vector2(170, 50), bar.SceneObject, 28f, ScreenColors.Gold);
        UiBits.Label("CoinsUnit", "KES", new Vector2(340, 0), new Vector2(80, 40), bar.SceneObject, 20f, ScreenColors.TextMuted);
        var friendsButton = UiBits.Button("FriendsButton", "Friends", new Vector2(130, 0), new Vector2(180, 54), bar.SceneObject, ScreenColors.ButtonBlue, 24f);
        menu.CoinsStaleText = UiBits.Label("CoinsStaleText", "", new Vector2(500, -33), new Vector2(230, 18), bar.SceneObject, 14f, ScreenColors.Warning);
        // Null when the wallet is unavailable, and the code below tests that. The two flags tell
        // the panel whether this platform supplies a clipboard and a way to open addresses, since
        // either service may be null.
        var wallet = session.Wallet.IsAvailable
            ? Wallet.WalletPanel.Build(session.Wallet, session.Services.SetClipboard is not null, session.Services.OpenUrl is not null)
            : null;
        menu.WalletPanel = wallet;
        // Without a wallet the coin bar stays a plain display and neither shop is built. The
        // CoinsButton is fully transparent and spans x 320 to 620, covering the icon and the pill,
        // so the bar itself seems to be clickable.
        if (wallet is not null)
        {
            // The coin bar opens the wallet.
            UiBits.Button("CoinsButton", "", new Vector2(470, 0), new Vector2(300, 70), bar.SceneObject, ScreenColors.Gold.WithAlpha(0f))
                .OnClick.AddListener(menu.OpenWallet);
            // The shops sell for wallet money, so they come with the wallet.
            var cueShop = Shop.CueShopPanel.Build(session.Shop, game);
            UiBits.Button("CueShopButton", "Cue shop", new Vector2(-165, 0), new Vector2(120, 54), bar.SceneObject, ScreenColors.ButtonGreen, 20f)
                .OnClick.AddListener(cueShop.Open);
            var chatShop = Shop.ChatShopPanel.Build(session.Shop);
            UiBits.Button("ChatShopButton", "Chat packs", new Vector2(-35, 0), new Vector2(130, 54), bar.SceneObject, ScreenColors.ButtonGreen, 20f)
                .OnClick.AddListener(chatShop.Open);
        }

        var title = UiBits.Label("GameTitle", "BAIZE", new Vector2(0, 190), new Vector2(800, 130), backdrop.SceneObject, 110f, ScreenColors.Gold);
        // The title is a child of the backdrop, not of MenuPanel, so hiding that panel does not
        // hide it. The controller gets the scene object to switch it separately.
        menu.GameTitle = title.SceneObject;

        var main = Ui.CreatePanel("MenuPanel", new Vector2(0, -115), new Vector2(520, 450), null, ScreenColors.PanelDark);
        // The orders set directly in this class are 1 here, 3 for the table list and 8 for the
        // versus screen, so each of those lies above the one before. A new full-size panel needs
        // an order that fits this ladder.
        main.GetComponent<UiRect>()!.SortOrder = 1;
        menu.MenuCanvas = main;
        UiBits.Button("PlayOnlineButton", "Play online", new Vector2(0, 160), new Vector2(440, 72), main.SceneObject, ScreenColors.ButtonGreen, 30f)
            .OnClick.AddListener(() => menu.ShowSelectTableScene(false));
        UiBits.Button("QuickGameButton", "Quick game", new Vector2(0, 75), new Vector2(440, 72), main.SceneObject, ScreenColors.ButtonBlue, 30f)
            .OnClick.AddListener(menu.StartQuickGame);
        UiBits.Button("PracticeButton", "Practice", new Vector2(0, -10), new Vector2(440, 72), main.SceneObject, ScreenColors.ButtonGrey, 30f)
            .OnClick.AddListener(menu.PlayOffline);
        UiBits.Button("ChangeNameButton", "Change name", new Vector2(-112, -100), new Vector2(212, 58), main.SceneObject, ScreenColors.Wood, 22f)
            .OnClick.AddListener(menu.ShowChangeDialog);
        UiBits.Button("SwitchUserButton", "Switch account", new Vector2(112, -100), new Vector2(212, 58), main.SceneObject, ScreenColors.Wood, 22f)
            .OnClick.AddListener(menu.SwitchUser);
        // Settings, help and quit are built before their buttons because each button takes the
        // Open method of the finished object as its listener.
        var settings = SettingsPanel.Build(13);
        var help = HelpScreen.Build(13);
        var quit = QuitDialog.Build(backdrop.SceneObject, 14);
        quit.OpensOnBackFrom = main.SceneObject;
        UiBits.Button("SettingsButton", "Settings", new Vector2(-150, -175), new Vector2(136, 52), main.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(settings.Open);
        UiBits.Button("HelpButton", "Help", new Vector2(0, -175), new Vector2(136, 52), main.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(help.Open);
        UiBits.Button("QuitButton", "Quit", new Vector2(150, -175), new Vector2(136, 52), main.SceneObject, ScreenColors.ButtonRed, 22f)
            .OnClick.AddListener(quit.Open);

        // Must come before the practice setup: the next lines read menu.TablesCanvas both as the
        // mode selection panel and as the parent of two buttons.
        menu.TablesCanvas = BuildTableList(menu, tables, game);
        // Practice in a one-seat relay room, chosen by mode beside the tables.
        var practice = (PracticeRoomController)backdrop.SceneObject.AddComponent(new PracticeRoomController(session.Services.Random));
        practice.ModeSelectionPanel = menu.TablesCanvas;
        // Both practice buttons are children of the table list, so they show and hide with it.
        // They share the title's row, and the second ends at 465 + 50 = 515, inside the panel's
        // right edge at 520.
        UiBits.Button("Practice8BallButton", "Practice 8", new Vector2(355, 255), new Vector2(100, 52), menu.TablesCanvas.SceneObject, ScreenColors.ButtonGrey, 20f)
            .OnClick.AddListener(practice.StartPractice8Ball);
        UiBits.Button("Practice9BallButton", "Practice 9", new Vector2(465, 255), new Vector2(100, 52), menu.TablesCanvas.SceneObject, ScreenColors.ButtonGrey, 20f)
            .OnClick.AddListener(practice.StartPractice9Ball);
        menu.ChangeDialog = BuildChangeNameDialog(menu);
        // The flag decides whether the dialog offers the wallet, so OpenWallet is wired there only
        // when a wallet panel was built.
        menu.Dialog = BuildNotEnoughCoinsDialog(menu, wallet is not null);
        var profile = BuildProfileDialog(session, game, out var closeProfile);
        var panels = backdrop.SceneObject.AddComponent<PanelManager>();
        // Neither profile button has a listener yet. PanelManager.Start adds them by walking this
        // list, so the entry has to be in place before Start runs.
        panels.Panels.Add(new PanelManager.Entry(profile, profileButton, closeProfile));
        // Part of the main menu: it hides with it, so it never shows through the table list.
        UiBits.Label("InviteRewardText", "", new Vector2(520, -205), new Vector2(240, 60), main.SceneObject, 18f, ScreenColors.TextMuted)
            .SceneObject.AddComponent(new InviteRewardLabel(session.Services.Backend));

        var friends = FriendsPanel.Build(backdrop.SceneObject, session.Social, 9);
        friendsButton.OnClick.AddListener(friends.Open);
        InvitationDialog.Build(backdrop.SceneObject, 15);

        var versus = Ui.CreatePanel(VersusScreen.PanelName, Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        versus.GetComponent<UiRect>()!.SortOrder = 8;
        versus.SceneObject.AddComponent(new VersusScreen(session.Matchmaking, session.Session, game));
        // Hidden only after its VersusScreen component is added, the reverse of the order in
        // BuildProfileDialog, where the component must not be enabled early.
        versus.Hide();
        menu.MatchPlayersCanvas = versus;
        // Comes last so that it receives a controller whose panels and labels have been assigned
        // above.
        Baize.Game.Content.MenuContent.Attach(menu, backdrop.SceneObject, session, game);
        return menu;
    }

    /// <summary>
    /// Makes one button per table and attaches no click listener to it here: the button's
    /// TableButton component receives the game and the table it stands for. With an empty list only
    /// the title and Back button appear.
    /// </summary>
    private static Panel BuildTableList(MenuController menu, IReadOnlyList<SelectableTableData> tables, GameManager game)
    {
        var panel = Ui.CreatePanel("TablesPanel", new Vector2(0, -40), new Vector2(1040, 600), null, ScreenColors.PanelDark);
        panel.GetComponent<UiRect>()!.SortOrder = 3;
        UiBits.Label("TablesTitle", "Choose a table", new Vector2(0, 255), new Vector2(600, 60), panel.SceneObject, 40f, ScreenColors.Gold);
        UiBits.Button("TablesBackButton", "Back", new Vector2(-440, 255), new Vector2(130, 52), panel.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(menu.BackToMenuFromTableSelect);
        for (var i = 0; i < tables.Count; i++)
        {
            var table = tables[i];
            // Fills rows of three from the top left: i % 3 is the column and i / 3 the row. For i
            // = 4 that is column 1, row 1, so x = -330 + 330 = 0 and y = 130 - 170 = -40. Three
            // rows fit the 600-tall panel, the third reaching down to -210 - 75 = -285.
            var position = new Vector2(-330 + i % 3 * 330, 130 - i / 3 * 170);
            // The id makes the object name distinct per table, such as "Table7Button" for id 7,
            // and the invariant culture keeps that name the same under every system language. The
            // caption is empty because three child labels carry the text.
            var button = UiBits.Button("Table" + table.TableId.ToString(CultureInfo.InvariantCulture) + "Button", "", position, new Vector2(300, 150),
                panel.SceneObject, table.IsTournament ? ScreenColors.Wood : ScreenColors.Card);
            ((TableButton)button.SceneObject.AddComponent(new TableButton(game))).TableData = table;
            UiBits.Label("Name", table.TableName, new Vector2(0, 40), new Vector2(280, 40), button.SceneObject, 28f);
            // The tournament test comes first, so a tournament table is labelled as one whatever
            // its Is9Ball value.
            var kind = table.IsTournament ? "Tournament · 8 players" : table.Is9Ball ? "9-ball" : "8-ball";
            UiBits.Label("Kind", kind, new Vector2(0, 0), new Vector2(280, 30), button.SceneObject, 20f, ScreenColors.TextMuted);
            // A tournament's price is held in a different field from a normal table's, and a price
            // of 0 is shown as "Free" instead of an amount.
            var stake = table.IsTournament ? table.TournamentWager : table.EntryFee;
            UiBits.Label("Stake", stake == 0 ? "Free" : "Stake " + Economy.CoinText.Format(stake) + " KES", new Vector2(0, -42), new Vector2(280, 36),
                button.SceneObject, 24f, ScreenColors.Gold);
        }
        panel.Hide();
        return panel;
    }

    /// <summary>
    /// Hands the input field and the warning label to the controller, which needs both to check and
    /// save the name. Save and Cancel only call the controller, so closing this dialog is its job.
    /// </summary>
    private static Panel BuildChangeNameDialog(MenuController menu)
    {
        var dialog = UiBits.Dialog("ChangeNameDialog", new Vector2(560, 320), 10, out var dialogCard);
        UiBits.Label("ChangeNameTitle", "Change name", new Vector2(0, 110), new Vector2(500, 60), dialogCard, 40f, ScreenColors.Gold);
        menu.InputNewName = UiBits.Field("NewNameInput", "New name", new Vector2(0, 30), dialogCard, InputContentType.Standard, 24);
        menu.TooShortText = UiBits.Label("TooShortText", "The name is too short", new Vector2(0, -25), new Vector2(500, 30), dialogCard, 20f, ScreenColors.Warning);
        // The warning text is already set, so the controller only has to activate the object to
        // show it.
        menu.TooShortText.SceneObject.SetActive(false);
        UiBits.Button("ChangeNameOkButton", "Save", new Vector2(-110, -100), new Vector2(200, 60), dialogCard, ScreenColors.ButtonGreen)
            .OnClick.AddListener(menu.ChangeUserName);
        UiBits.Button("ChangeNameCancelButton", "Cancel", new Vector2(110, -100), new Vector2(200, 60), dialogCard, ScreenColors.ButtonGrey)
            .OnClick.AddListener(menu.CloseChangeDialog);
        dialog.Hide();
        return dialog;
    }

    /// <summary>
    /// Returns the close button through the out parameter because PanelManager, not this method,
    /// wires it together with the open button in the player bar.
    /// </summary>
    private static Panel BuildProfileDialog(SessionHub session, GameManager game, out Button close)
    {
        var dialog = UiBits.Dialog("ProfilePanel", new Vector2(600, 360), 11, out var card);
        // Hidden before the profile reader is added, so it first reads when the player opens it.
        dialog.Hide();
        var profiler = (ProfilePanel)dialog.SceneObject.AddComponent(new ProfilePanel(session.Session, session.Services, game));
        UiBits.Label("ProfileTitle", "Profile", new Vector2(0, 130), new Vector2(500, 60), card, 40f, ScreenColors.Gold);
        UiBits.Block("ProfileAvatar", new Vector2(-200, 30), new Vector2(110, 110), card, ScreenColors.Avatar);
        // The labels can be assigned after the component is added because the dialog is already
        // hidden, so no read has started that would need them.
        profiler.PlayerNameText = UiBits.Label("ProfileName", "", new Vector2(60, 55), new Vector2(380, 44), card, 30f, alignment: Baize.Engine.UI.TextAlignment.Left);
        UiBits.Label("ProfileIdCaption", "Player ID", new Vector2(60, 15), new Vector2(380, 30), card, 18f, ScreenColors.TextMuted, Baize.Engine.UI.TextAlignment.Left);
        profiler.PlayerIdText = UiBits.Label("PlayerIdText", "", new Vector2(60, -15), new Vector2(380, 30), card, 18f, alignment: Baize.Engine.UI.TextAlignment.Left);
        // Gets no listener here; ProfilePanel.Start attaches the copy action through this
        // property.
        profiler.CopyToClipboardButton = UiBits.Button("CopyIdButton", "Copy ID", new Vector2(-110, -120), new Vector2(200, 56), card, ScreenColors.ButtonBlue, 22f);
        close = UiBits.Button("CloseProfileButton", "Close", new Vector2(110, -120), new Vector2(200, 56), card, ScreenColors.ButtonGrey, 22f);
        return dialog;
    }

    private static Panel BuildNotEnoughCoinsDialog(MenuController menu, bool withWallet)
    {
        var dialog = UiBits.Dialog("Dialog", new Vector2(560, 280), 12, out var dialogCard);
        UiBits.Label("DialogTitle", "Not enough coins", new Vector2(0, 80), new Vector2(500, 60), dialogCard, 38f, ScreenColors.Warning);
        UiBits.Label("DialogText", "Top up your wallet or pick a free table.", new Vector2(0, 10), new Vector2(520, 40), dialogCard, 24f);
        // OK sits at x = 120 when the wallet button takes the left half, and in the centre at 0
        // when it stands alone.
        UiBits.Button("DialogOkButton", "OK", new Vector2(withWallet ? 120 : 0, -80), new Vector2(200, 60), dialogCard, ScreenColors.ButtonBlue)
            .OnClick.AddListener(dialog.Hide);
        if (withWallet)
        {
            UiBits.Button("DialogWalletButton", "Open wallet", new Vector2(-120, -80), new Vector2(200, 60), dialogCard, ScreenColors.ButtonGreen)
                .OnClick.AddListener(() =>
                {
                    // Hidden first so that the dialog is not left open together with the wallet.
                    dialog.Hide();
                    menu.OpenWallet();
                });
        }
        dialog.Hide();
        return dialog;
    }
}
