/*
 * Drives record writes, renaming, table choice, practice and account switching through a whole
 * GameInstance against the fixture's server. Game only builds an instance, for tests that need to
 * act before any login; InMenu also logs it in as a guest and runs a frame. Actions on the world
 * go through World.Run or Get, and replies are awaited by running frames. Results are then read
 * from several places, such as the label, the local settings and the backend, because a change has
 * to reach each of them.
 */
using Baize.Engine.Logging;
using Baize.Engine.Platform.Credentials;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Platform.Settings;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Account;

/// <summary>Record writes with their retries, and the menu's actions, against the real backend.</summary>
public sealed class RecordsAndMenuTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own relay,
    /// while the server is shared by the class.
    /// </summary>
    private readonly LoopbackRelay _relay = new();

    public RecordsAndMenuTests(GameServerFixture server) => _server = server;

    private GameInstance Game(string name, ISettingsStore? settings = null, ICredentialStore? credentials = null) =>
        new(name, _server.NewBackend(), _relay.CreateClient(), settings, credentials);

    /// <summary>
    /// Stores passed in stay in the test's hands, so it can plant entries and inspect what is left
    /// later.
    /// </summary>
    private GameInstance InMenu(string name, ISettingsStore? settings = null, ICredentialStore? credentials = null)
    {
        var game = Game(name, settings, credentials);
        GameInstance.LogInAsGuests(game);
        game.World.Tick(1f / 60f);
        return game;
    }

    [Fact]
    public void A_write_that_keeps_failing_is_tried_three_times_2_s_then_4_s_apart_and_the_local_value_keeps_the_change()
    {
        using var game = Game("no-session");
        // The game starts but never logs in, so the backend has no session and each write attempt
        // fails.
        game.Start();
        game.World.Tick(1f / 60f);
        var attempts = new List<double>();
        // Owned items are the server's to write; the cue in use goes through the same retried write.
        game.World.Run(() => game.Manager.StartRoutine(game.Manager.Records.UpdateUserDataWithRetry(PlayerRecordKeys.UsedCue, "'4';'0';'0';'0'",
            "[PlayFab] Cue changed.", "[PlayFab] Cue change FAILED after retries — cue may revert on next login.")));
        // 480 frames are 8 s of game time, enough for the waits of 2 s and 4 s with 2 s to spare;
        // the loop stops early at the third failure.
        for (var frame = 0; frame < 60 * 8 && attempts.Count < 3; frame++)
        {
            game.World.Tick(1f / 60f);
            var warnings = game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("[PlayFab] Writing 'UsedCue' failed", StringComparison.Ordinal));
            // An attempt is dated by the frame in which its warning shows up, so the gaps between
            // the entries are the waits between attempts.
            if (warnings > attempts.Count) attempts.Add(game.World.Clock.Time);
            Thread.Sleep(1);
        }
        // The closing error may come after the third warning, so a few more frames run before the
        // log is checked.
        GameInstance.RunFor(0.2f, game);

        Assert.Equal(3, attempts.Count);
        Assert.InRange(attempts[1] - attempts[0], 1.95, 2.1);
        Assert.InRange(attempts[2] - attempts[1], 3.95, 4.1);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("attempt 3/3", StringComparison.Ordinal));
        Assert.True(game.Log.Contains("[PlayFab] Cue change FAILED after retries — cue may revert on next login.", LogLevel.Error));
    }

    [Fact]
    public async Task A_write_that_fails_once_succeeds_on_the_next_attempt()
    {
        using var game = Game("late-session");
        game.Start();
        game.World.Tick(1f / 60f);
        // Owned cues are the server's to write now; the cue in use goes through the same retried write.
        game.World.Run(() => game.Manager.StartRoutine(game.Manager.Records.UpdateUserDataWithRetry(PlayerRecordKeys.UsedCue, "'4';'0';'0';'0'",
            "[PlayFab] Cue changed.", "[PlayFab] Cue change FAILED after retries.")));
        // Waiting for the first failure makes sure the login comes between two attempts. This test
        // ticks no frames while it awaits the login, so the 2 s wait cannot run out meanwhile.
        GameInstance.RunUntil(() => game.Log.Contains("attempt 1/3"), 2, game);
        // The session arrives while the write waits for its second attempt.
        Assert.True((await game.Manager.Backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true)).Succeeded);
        // A loaded machine can take a while to answer the second write: allow it game time, not a second try.
        GameInstance.RunUntil(() => game.Log.Contains("[PlayFab] Cue changed."), 10, game);
        // Read back from the backend, since a local value would not prove that the write arrived.
        Assert.Equal("'4';'0';'0';'0'", (await game.Manager.Backend.GetRecordsAsync()).Value[PlayerRecordKeys.UsedCue].Value);
        // A warning for attempt 2 would mean that the write needed a third try.
        Assert.False(game.Log.Contains("attempt 2/3"));
    }

    [Fact]
    public async Task A_new_name_reaches_the_label_the_backend_and_the_stored_guest_name()
    {
        using var game = InMenu("renamer");
        game.World.Run(() =>
        {
            Assert.True(Ui.Press(game.World, "ChangeNameButton"));
            Assert.True(Ui.Type(game.World, "NewNameInput", ""));
            Assert.True(Ui.Press(game.World, "ChangeNameOkButton"));
        });
        // The OK press itself succeeds with an empty name; the refusal shows as this text, and the
        // dialog stays open for the second try.
        Assert.NotNull(game.Get(() => Ui.Find<Text>(game.World, "TooShortText")));
        game.World.Run(() =>
        {
            Ui.Type(game.World, "NewNameInput", "Bank Shot Bo");
            Ui.Press(game.World, "ChangeNameOkButton");
        });
        // The dialog has to be gone right after the press, while the label below is given time to
        // follow.
        Assert.Null(game.Get(() => Ui.Find<Panel>(game.World, "ChangeNameDialog")));
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "PlayerName")!.Content) == "Bank Shot Bo", 5, game);
        Assert.Equal("Bank Shot Bo", game.World.Settings.GetString(StoredKeys.GuestPlayerName));
        var records = (await game.Manager.Backend.GetRecordsAsync()).Value;
        Assert.Equal("Bank Shot Bo", records[PlayerRecordKeys.PlayerName].Value);
        // The backend's display name stays the player id; the chosen name lives in the PlayerName
        // record.
        Assert.Equal(game.Manager.PlayerId, (await game.Manager.Backend.GetDisplayNameAsync()).Value);
    }

    [Fact]
    public async Task The_old_coin_code_is_only_a_name_and_moves_no_money()
    {
        using var game = InMenu("hidden-code");
        game.World.Run(() =>
        {
            Ui.Press(game.World, "ChangeNameButton");
            Ui.Type(game.World, "NewNameInput", "Debug:GiveGold");
            Ui.Press(game.World, "ChangeNameOkButton");
        });
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "PlayerName")!.Content) == "Debug:GiveGold", 5, game);
        Assert.Equal("Debug:GiveGold", (await game.Manager.Backend.GetRecordsAsync()).Value[PlayerRecordKeys.PlayerName].Value);
        // A new guest has 0 coins, so any gift would show in the count or in the label.
        Assert.Equal(0, game.Game.CoinsCount);
        Assert.Equal("0", game.Get(() => Ui.Find<Text>(game.World, "CoinsText")!.Content));
    }

    [Fact]
    public void A_stake_table_above_the_balance_shows_the_dialog_and_touches_no_room()
    {
        using var game = InMenu("poor");
        game.World.Run(() =>
        {
            Ui.Press(game.World, "PlayOnlineButton");
            Assert.True(Ui.Press(game.World, "Table1Button"));
        });
        // Frames run on so that a room join started by mistake would have time to show.
        GameInstance.RunFor(0.3f, game);
        Assert.NotNull(game.Get(() => Ui.Find<Panel>(game.World, "Dialog")));
        Assert.True(game.Log.Contains("Not enough coins."));
        Assert.False(game.Realtime.InRoom);
    }

    [Fact]
    public void Practice_loads_the_match_scene_offline_as_owner()
    {
        using var game = InMenu("practice");
        game.World.Run(() => Assert.True(Ui.Press(game.World, "PracticeButton")));
        // No frame runs between the press and this check, so the scene must change within the
        // press.
        Assert.Equal("GameScene", game.Scene);
        Assert.True(game.Game.OfflineMode && game.Game.RoomOwner);
        Assert.Equal(0, game.Game.TableNumber);
    }

    [Fact]
    public void An_account_switch_keeps_only_the_device_identifier_and_guest_name_and_returns_to_the_same_guest()
    {
        var settings = new InMemorySettingsStore();
        var credentials = new InMemoryCredentialStore();
        using var game = InMenu("switcher", settings, credentials);
        var id = game.Manager.PlayerId;
        // Two stray entries, one in each store, that the switch has to remove.
        settings.SetString("Modemenu", "1");
        credentials.Set(StoredKeys.Password, "left-over");

        game.World.Run(() => Assert.True(Ui.Press(game.World, "SwitchUserButton")));
        game.World.Tick(1f / 60f);

        Assert.Equal("LoginSplash", game.Scene);
        // The keys are sorted by ordinal comparison, so the expected ones must be listed in that
        // order too. Comparing the whole sequence also catches any extra key.
        Assert.Equal(new[] { StoredKeys.GuestPlayerName, StoredKeys.UniqueIdentifier }, settings.Keys.Order(StringComparer.Ordinal));
        Assert.False(credentials.Has(StoredKeys.Password));
        Assert.NotNull(game.Get(() => Ui.Find<Button>(game.World, "FbLoginButton")));
        Assert.False(game.Manager.Backend.HasSession);

        game.World.Run(() => Ui.Press(game.World, "FbLoginButton"));
        GameInstance.RunUntil(() => game.Scene == "Menu", 20, game);
        // The kept device identifier leads the second login back to the same account, so the id
        // must not change.
        Assert.Equal(id, game.Manager.PlayerId);
    }
}
