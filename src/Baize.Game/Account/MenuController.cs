using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>The menu scene: wires its panels into the session when it opens and carries the menu's button actions.</summary>
public sealed class MenuController : Component
{
    private static readonly InstanceSlot<MenuController> _instance = new();
    private readonly SessionHub _session;
    private readonly GameManager _game;

    /// <param name="session">The session object: its services for the name change, and ended on an account switch.</param>
    public MenuController(SessionHub session, GameManager game)
    {
        _session = session;
        _game = game;
    }

    public static MenuController? Instance => _instance.Value;

    public Text? PlayerName { get; set; }
    public Image? PlayerAvatar { get; set; }
    public Text? VideoRewardText { get; set; }
    public Panel? MenuCanvas { get; set; }
    public Panel? TablesCanvas { get; set; }
    public SceneObject? GameTitle { get; set; }
    public Panel? ChangeDialog { get; set; }
    public InputField? InputNewName { get; set; }
    public Text? TooShortText { get; set; }
    public Text? CoinsText { get; set; }
    public Text? CoinsTextShop { get; set; }
    public Text? CoinsStaleText { get; set; }
    public Wallet.WalletPanel? WalletPanel { get; set; }
    public Panel? Dialog { get; set; }
    public Panel? MatchPlayersCanvas { get; set; }

    /// <summary>The table list was opened to choose a table for a challenged friend.</summary>
    public bool ChallengeMode { get; private set; }

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy() => _instance.Release(this);

    protected override void Start()
    {
        if (VideoRewardText is not null) VideoRewardText.Content = "Help";
        var gm = _game;
        if (PlayerName is not null) PlayerName.Content = gm.NameMy ?? "";
        RefreshCoinLabels();
        _session.Wallet.StartMenuCheck();
    }

    public void RefreshCoinLabels()
    {
        var text = Economy.CoinText.Format(_game.CoinsCount);
        if (CoinsText is not null) CoinsText.Content = text;
        if (CoinsTextShop is not null) CoinsTextShop.Content = text;
    }

    // The stale marker follows the wallet's last read, whoever started it.
    protected override void Update()
    {
        if (CoinsStaleText is not null) CoinsStaleText.Content = _session.Wallet.BalanceStale ? "last known" : "";
    }

    public void OpenWallet() => WalletPanel?.Open();

    public void ShowMenuPanel()
    {
        MatchPlayersCanvas?.Hide();
        TablesCanvas?.Hide();
        MenuCanvas?.Show();
        GameTitle?.SetActive(true);
        if (PlayerName is not null) PlayerName.Content = _game.NameMy ?? "";
        RefreshCoinLabels();
    }

    public void ShowVersusScreen()
    {
        MenuCanvas?.Hide();
        TablesCanvas?.Hide();
        GameTitle?.SetActive(false);
        MatchPlayersCanvas?.Show();
    }

    public void ShowNotEnoughCoins() => Dialog?.Show();

    public void ShowSelectTableScene(bool challenge)
    {
        ChallengeMode = challenge;
        if (!challenge) _session.Social.CancelChallenge();
        MenuCanvas?.Hide();
        GameTitle?.SetActive(false);
        TablesCanvas?.Show();
    }

    public void BackToMenuFromTableSelect()
    {
        ChallengeMode = false;
        _session.Social.CancelChallenge();
        TablesCanvas?.Hide();
        MenuCanvas?.Show();
        GameTitle?.SetActive(true);
    }

    /// <summary>A random match at the current table and stake, without a balance check.</summary>
    public void StartQuickGame()
    {
        // Nothing chosen yet: the first table of the catalogue, so the stake is never an arbitrary default.
        if (TableConfigManager.Instance is { SelectedTable: null } catalogue && catalogue.AllTables.Length > 0)
            catalogue.SelectTable(catalogue.AllTables[0]);
        LoginCoordinator.Instance?.StartRandomGame();
    }

    public void StartQuickGameAtTable(int table, int fee)
    {
        _game.PayoutCoins = fee;
        _game.TableNumber = table;
        LoginCoordinator.Instance?.StartRandomGame();
    }

    /// <summary>Practice on this computer: two local players, nothing over the network.</summary>
    public void PlayOffline()
    {
        var gm = _game;
        gm.TableNumber = 0;
        gm.OfflineMode = true;
        gm.RoomOwner = true;
        World.Scenes.Load(SessionHub.GameSceneName);
    }

    public void ShowChangeDialog()
    {
        TooShortText?.SceneObject.SetActive(false);
        if (InputNewName is not null) InputNewName.Text = _game.NameMy ?? "";
        ChangeDialog?.Show();
    }

    public void CloseChangeDialog() => ChangeDialog?.Hide();

    public void ChangeUserName()
    {
        Log.Info("Change Nickname");
        var name = InputNewName?.Text ?? "";
        if (name.Length == 0)
        {
            TooShortText?.SceneObject.SetActive(true);
            return;
        }
        ChangeDialog?.Hide();
        StartRoutine(Rename(_session.Session, name));
    }

    private IEnumerator Rename(SessionService manager, string name)
    {
        BackendResult? display = null;
        yield return BackendRequests.Await(manager.Backend.SetDisplayNameAsync(manager.PlayerId), r => display = r);
        if (!display!.Succeeded)
        {
            Log.Error("Title Display name updated error: " + display.Error);
            yield break;
        }
        BackendResult? write = null;
        yield return BackendRequests.Await(manager.Backend.UpdateRecordsAsync(
            new Dictionary<string, string> { [PlayerRecordKeys.PlayerName] = name }, RecordPermission.Public), r => write = r);
        if (!write!.Succeeded)
        {
            Log.Error("Data updated error " + write.Message);
            yield break;
        }
        Log.Info("Data updated successfull ");
        Log.Info("Title Display name updated successfully");
        // The device keeps the guest's name for its next guest login; an e-mail account's name is its own.
        if (World.Settings.GetString(StoredKeys.LoggedType) == StoredKeys.Guest)
        {
            World.Settings.SetString(StoredKeys.GuestPlayerName, name);
            World.Settings.Save();
        }
        _game.NameMy = name;
        if (PlayerName is not null) PlayerName.Content = name;
    }

    /// <summary>
    /// Logs out completely: every stored setting and secret goes, except the device identifier and
    /// guest name, so a later guest login returns to the same guest account.
    /// </summary>
    public void SwitchUser()
    {
        var settings = World.Settings;
        var identifier = settings.GetString(StoredKeys.UniqueIdentifier);
        var guestName = settings.GetString(StoredKeys.GuestPlayerName);
        var manager = _session;
        // The next account must not see this one's wallet or configuration.
        manager.Wallet.Cache.InvalidateAll();
        manager.Realtime.Disconnect();
        manager.Services.Chat?.Disconnect();
        manager.Backend.ClearSession();
        manager.Destroy();
        LoginCoordinator.Instance?.Destroy();
        var gm = _game;
        gm.AvatarMy = null;
        settings.DeleteAll();
        if (!World.Credentials.DeleteAll()) Log.Error("[InitMenuScript] The credential store could not be cleared.");
        if (identifier.Length > 0)
        {
            settings.SetString(StoredKeys.UniqueIdentifier, identifier);
        }
        if (guestName.Length > 0)
        {
            settings.SetString(StoredKeys.GuestPlayerName, guestName);
        }
        settings.Save();
        gm.Logged = false;
        gm.ResetAllData();
        gm.CoinsCount = 0;
        World.Scenes.Load(SessionHub.LoginSceneName);
    }
}
