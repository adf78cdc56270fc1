/*
 * Drives the menu scene: it switches between the menu, table-choice and versus panels, starts
 * random or practice matches, renames the player and logs out. Labels are filled from the
 * GameManager session in Start and again by ShowMenuPanel; they do not follow the session by
 * themselves. Match actions write the table, stake or mode into the session first and then start
 * the search or load the game scene, because those calls carry no match data. Panels, labels and
 * dialogs are optional references, and a missing one is skipped.
 */
using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Account;

/// <summary>The menu scene: wires its panels into the session when it opens and carries the menu's button actions.</summary>
public sealed class InitMenuScript : Component
{
    /// <summary>
    /// Claimed in Awake and released in OnDestroy, so users of Instance must allow for null outside
    /// the menu scene.
    /// </summary>
    private static readonly InstanceSlot<InitMenuScript> s_instance = new();

    public static InitMenuScript? Instance => s_instance.Value;

    public Text? playerName { get; set; }
    public Image? playerAvatar { get; set; }
    public Text? videoRewardText { get; set; }
    public Panel? menuCanvas { get; set; }
    public Panel? tablesCanvas { get; set; }
    public SceneObject? gameTitle { get; set; }
    public Panel? changeDialog { get; set; }
    public InputField? inputNewName { get; set; }
    public Text? tooShortText { get; set; }
    public Text? coinsText { get; set; }
    public Text? coinsTextShop { get; set; }
    public Panel? dialog { get; set; }
    public Panel? MatchPlayersCanvas { get; set; }

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void Start()
    {
        if (videoRewardText is not null) videoRewardText.Content = "Help";
        var gm = GameManager.Instance;
        if (playerName is not null) playerName.Content = gm.nameMy ?? "";
        RefreshCoinLabels();
    }

    /// <summary>
    /// Formats the balance once for both labels, so menu and shop agree. Call it after coinsCount
    /// changes; nothing here watches that field.
    /// </summary>
    public void RefreshCoinLabels()
    {
        var text = PlayerRecordFormats.FormatCoinsLabel(GameManager.Instance.coinsCount);
        if (coinsText is not null) coinsText.Content = text;
        if (coinsTextShop is not null) coinsTextShop.Content = text;
    }

    public void ShowMenuPanel()
    {
        MatchPlayersCanvas?.Hide();
        tablesCanvas?.Hide();
        menuCanvas?.Show();
        gameTitle?.SetActive(true);
        if (playerName is not null) playerName.Content = GameManager.Instance.nameMy ?? "";
        RefreshCoinLabels();
    }

    public void ShowVersusScreen()
    {
        menuCanvas?.Hide();
        tablesCanvas?.Hide();
        gameTitle?.SetActive(false);
        MatchPlayersCanvas?.Show();
    }

    public void ShowNotEnoughCoins() => dialog?.Show();

    public void showSelectTableScene(bool challenge)
    {
        menuCanvas?.Hide();
        gameTitle?.SetActive(false);
        tablesCanvas?.Show();
    }

    public void backToMenuFromTableSelect()
    {
        tablesCanvas?.Hide();
        menuCanvas?.Show();
        gameTitle?.SetActive(true);
    }

    /// <summary>A random match at the current table and stake, without a balance check.</summary>
    public void startQuickGame()
    {
        // Nothing chosen yet: the first table of the catalogue, so the stake is never an arbitrary default.
        if (TableConfigManager.Instance is { SelectedTable: null } catalogue && catalogue.allTables.Length > 0)
            catalogue.SelectTable(catalogue.allTables[0]);
        // With no catalogue, an empty one, or a table already selected, the search runs on the
        // table and stake the session holds.
        FacebookManager.Instance?.startRandomGame();
    }

    /// <summary>
    /// startRandomGame takes no arguments, so the fee and table must be in the session before it is
    /// called.
    /// </summary>
    public void startQuickGameTableNumer(int table, int fee)
    {
        GameManager.Instance.payoutCoins = fee;
        GameManager.Instance.tableNumber = table;
        FacebookManager.Instance?.startRandomGame();
    }

    /// <summary>Practice on this computer: two local players, nothing over the network.</summary>
    public void playOffline()
    {
        var gm = GameManager.Instance;
        // The mode must be in the session before the scene loads. A resetAllData call in between
        // would clear offlineMode again.
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        World.Scenes.Load(PlayFabManager.GameSceneName);
    }

    public void showChangeDialog()
    {
        // The hint may still be showing from an earlier empty entry, so it is hidden before the
        // dialog opens.
        tooShortText?.SceneObject.SetActive(false);
        if (inputNewName is not null) inputNewName.Text = GameManager.Instance.nameMy ?? "";
        changeDialog?.Show();
    }

    public void closeChangeDialog() => changeDialog?.Hide();

    public void changeUserName()
    {
        Log.Info("Change Nickname");
        var manager = PlayFabManager.Instance;
        var name = inputNewName?.Text ?? "";
        // Tested before the length check and the rename, so an exact match asks for a change of
        // -200000 coins and never becomes a name.
        if (manager is not null && name == manager.Services.Settings.addCoinsHackString)
        {
            manager.addCoinsRequest(-200000);
            changeDialog?.Hide();
            return;
        }
        if (name.Length == 0)
        {
            tooShortText?.SceneObject.SetActive(true);
            return;
        }
        changeDialog?.Hide();
        if (manager is not null) StartRoutine(Rename(manager, name));
    }

    /// <summary>
    /// Two backend writes in sequence: the display name is set to the player id, then the chosen
    /// name goes into the PlayerName record. The stored setting, the session and the label change
    /// after both succeed, so a failure leaves the old name showing locally.
    /// </summary>
    private IEnumerator Rename(PlayFabManager manager, string name)
    {
        // Filled by the callback given to Await; the null-forgiving read below relies on the
        // callback having run before the routine resumes.
        BackendResult? display = null;
        yield return PlayFabManager.Await(manager.Backend.SetDisplayNameAsync(manager.PlayFabId), r => display = r);
        if (!display!.Succeeded)
        {
            Log.Error("Title Display name updated error: " + display.Error);
            yield break;
        }
        BackendResult? write = null;
        yield return PlayFabManager.Await(manager.Backend.UpdateRecordsAsync(
            new Dictionary<string, string> { [PlayerRecordKeys.PlayerName] = name }, RecordPermission.Public), r => write = r);
        if (!write!.Succeeded)
        {
            Log.Error("Data updated error " + write.Message);
            yield break;
        }
        Log.Info("Data updated successfull ");
        Log.Info("Title Display name updated successfully");
        // Kept in settings as well, where switchUser finds it and carries it across a logout.
        World.Settings.SetString(StoredKeys.GuestPlayerName, name);
        World.Settings.Save();
        GameManager.Instance.nameMy = name;
        if (playerName is not null) playerName.Content = name;
    }

    /// <summary>
    /// Logs out completely: every stored setting and secret goes, except the device identifier and
    /// guest name, so a later guest login returns to the same guest account.
    /// </summary>
    public void switchUser()
    {
        var settings = World.Settings;
        // Both values must be read before DeleteAll, which would otherwise take them along with
        // the rest.
        var identifier = settings.GetString(StoredKeys.UniqueIdentifier);
        var guestName = settings.GetString(StoredKeys.GuestPlayerName);
        var manager = PlayFabManager.Instance;
        manager?.Realtime.Disconnect();
        manager?.Services.Chat?.Disconnect();
        manager?.Backend.ClearSession();
        manager?.destroy();
        FacebookManager.Instance?.destroy();
        var gm = GameManager.Instance;
        gm.avatarMy = null;
        settings.DeleteAll();
        if (!World.Credentials.DeleteAll()) Log.Error("[InitMenuScript] The credential store could not be cleared.");
        // An empty value is not written back, so a key that was missing before the logout stays
        // missing.
        if (identifier.Length > 0)
        {
            settings.SetString(StoredKeys.UniqueIdentifier, identifier);
        }
        if (guestName.Length > 0)
        {
            settings.SetString(StoredKeys.GuestPlayerName, guestName);
        }
        settings.Save();
        // resetAllData leaves profile fields alone, so the login flag, the coins and the avatar
        // above are cleared one by one. Otherwise the next account would start with the previous
        // player's values.
        gm.logged = false;
        gm.resetAllData();
        gm.coinsCount = 0;
        World.Scenes.Load(PlayFabManager.LoginSceneName);
    }
}
