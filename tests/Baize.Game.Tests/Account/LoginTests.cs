/*
 * Runs whole game clients through login, registration, recovery and stored-login replay, pressing
 * the same buttons a player would. A typical test builds a GameInstance over chosen stores, calls
 * Start, ticks one frame so that the first screen exists, drives the UI inside World.Run and then
 * pumps frames with RunUntil until the awaited state or a time limit is reached. Most tests share
 * one game server, while two point the client at an address where nothing answers. Giving two
 * instances the same stores imitates a restart on one device.
 */
using Baize.Engine.Logging;
using Baize.Engine.Platform.Credentials;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Platform.Settings;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Account;

/// <summary>Start-up, fresh and replayed logins against the real backend.</summary>
public sealed class LoginTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The class fixture is shared by the tests here, so accounts made by one still exist for the
    /// next. Tests that create e-mail accounts therefore build an address from a new GUID.
    /// </summary>
    private readonly GameServerFixture _server;
    private readonly LoopbackRelay _relay = new();

    public LoginTests(GameServerFixture server) => _server = server;

    /// <summary>Opens the e-mail dialog's register form, fills it in and sends it; false if any step could not be done.</summary>
    private static bool Register(GameInstance game, string email, string password, string nickname) => game.World.Run(() =>
        Ui.Press(game.World, "EmailLoginButton")
        && Ui.Press(game.World, "ShowRegisterButton")
        && Ui.Type(game.World, "RegisterEmailInput", email)
        && Ui.Type(game.World, "RegisterPasswordInput", password)
        && Ui.Type(game.World, "RegisterNicknameInput", nickname)
        && Ui.Press(game.World, "RegisterButton"));

    /// <summary>
    /// Each call takes a new backend client, so a second instance can only continue a login through
    /// the settings and credentials passed to it. A test that wants a restart must hand in the same
    /// store objects.
    /// </summary>
    private GameInstance Game(string name, ISettingsStore? settings = null, ICredentialStore? credentials = null) =>
        new(name, _server.NewBackend(), _relay.CreateClient(), settings, credentials);

    [Fact]
    public async Task A_first_guest_login_creates_the_account_and_a_second_start_replays_it()
    {
        // Shared by both instances below; it is the only thing the second start has to recognise
        // the guest by.
        var settings = new InMemorySettingsStore();
        string id, name;
        // The block disposes the first game before the second starts, so the two never run side by
        // side on the same settings.
        using (var first = Game("first-start", settings))
        {
            first.Start();
            first.World.Tick(1f / 60f);
            // With no stored login type, start-up stops at the login screen and waits for a press.
            Assert.NotNull(first.Get(() => Ui.Find<Button>(first.World, "FbLoginButton")));
            Assert.True(first.Log.Contains("No previous login found. Showing login screen."));
            // Whatever its name suggests, this button starts a guest login, as the stored type
            // Guest confirms below.
            Assert.True(first.Get(() => Ui.Press(first.World, "FbLoginButton")));
            // The new account's first records are written alongside the way to the menu (no balance among them).
            GameInstance.RunUntil(() => first.Scene == "Menu" && first.Log.Contains("Initial data added"), 20, first);
            first.World.Tick(1f / 60f);
            id = first.Manager.PlayerId;
            name = settings.GetString(StoredKeys.GuestPlayerName);
            // The pattern admits six digits from 0 to 8, so a generated name containing a 9 would
            // fail here.
            Assert.Matches("^Guest[0-8]{6}$", name);
            // A GUID in lower-case hyphenated form, created on this first login and kept for the
            // replay.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", settings.GetString(StoredKeys.UniqueIdentifier));
            Assert.Equal("Guest", settings.GetString(StoredKeys.LoggedType));
            Assert.True(first.Log.Contains("(new account)"));
            Assert.Equal(name, first.Get(() => Ui.Find<Text>(first.World, "PlayerName")!.Content));
            // The device identifier is the guest's only credential.
            Assert.DoesNotContain(first.Log.Lines, l => l.Message.Contains(settings.GetString(StoredKeys.UniqueIdentifier), StringComparison.Ordinal));
        }

        // The name was changed on this device meanwhile: the replay writes it to the backend again.
        settings.SetString(StoredKeys.GuestPlayerName, "Corner Pocket");
        using var second = Game("second-start", settings);
        second.Start();
        second.World.Tick(1f / 60f);
        // With a stored login the splash panel stays up while the replay runs, and the login panel
        // is not built at all.
        Assert.NotNull(second.Get(() => Ui.Find<Panel>(second.World, "SplashPanel")));
        Assert.Null(second.Get(() => Ui.Find<Panel>(second.World, "LoginPanel")));
        GameInstance.RunUntil(() => second.Scene == "Menu", 20, second);
        // The same player id shows that the replay found the existing account and did not create
        // another.
        Assert.Equal(id, second.Manager.PlayerId);
        Assert.True(second.Log.Contains("(existing account)"));
        // Read through the second game's own logged-in client, so the values come from the server
        // and not from local settings.
        var records = (await second.Manager.Backend.GetRecordsAsync()).Value;
        Assert.Equal("Corner Pocket", records[PlayerRecordKeys.PlayerName].Value);
        // No balance is kept in the records: the money is the wallet server's.
        Assert.False(records.ContainsKey(PlayerRecordKeys.Coins));
        // The starting records written for the new account: one owned cue with index 0, no chats,
        // and a cue in use whose four parts are all zero.
        Assert.Equal("'0'", records[PlayerRecordKeys.Cues].Value);
        Assert.Equal("", records[PlayerRecordKeys.Chats].Value);
        Assert.Equal("'0';'0';'0';'0'", records[PlayerRecordKeys.UsedCue].Value);
    }

    [Fact]
    public void Registration_keeps_the_password_in_the_credential_store_and_the_next_start_logs_in_with_it()
    {
        var settings = new InMemorySettingsStore();
        var credentials = new InMemoryCredentialStore();
        // Ten hex digits of a new GUID keep the address unique on the shared server; a fixed one
        // would be refused as taken as soon as it had been registered once.
        var email = "reg" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        const string password = "s3cret-cue";
        string id;
        // Both stores are passed in, because the address and the login type go to the settings
        // while the password goes to the credential store. A replay needs all three.
        using (var first = Game("register", settings, credentials))
        {
            first.Start();
            first.World.Tick(1f / 60f);
            Assert.True(Register(first, email, password, "Nine Ball Nia"));
            GameInstance.RunUntil(() => first.Scene == "Menu", 20, first);
            id = first.Manager.PlayerId;
            Assert.Equal("Nine Ball Nia", first.Game.NameMy);
            Assert.Equal(password, credentials.Get(StoredKeys.Password));
            // The password must be absent from the plain settings, not merely present in the
            // credential store as well.
            Assert.False(settings.HasKey(StoredKeys.Password));
            Assert.Equal(email, settings.GetString(StoredKeys.EmailAccount));
            Assert.Equal("EmailAccount", settings.GetString(StoredKeys.LoggedType));
            // Searches every log line of the first run, so a message that printed the password
            // anywhere on the way to the menu would fail the test.
            Assert.DoesNotContain(first.Log.Lines, l => l.Message.Contains(password, StringComparison.Ordinal));
        }

        using var second = Game("replay-email", settings, credentials);
        second.Start();
        second.World.Tick(1f / 60f);
        // Stored credentials win over whatever the dialog holds.
        second.World.Run(() => Ui.Find<InputField>(second.World, "LoginPasswordInput")?.SetTextWithoutNotify("wrong"));
        // No button is pressed in this second run: reaching the menu proves that the stored
        // address and password were enough.
        GameInstance.RunUntil(() => second.Scene == "Menu", 20, second);
        Assert.Equal(id, second.Manager.PlayerId);
        Assert.Equal("Nine Ball Nia", second.Game.NameMy);
    }

    [Fact]
    public async Task A_password_left_in_the_plain_settings_is_moved_to_the_credential_store()
    {
        var email = "old" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var backend = _server.NewBackend();
        // Registers straight through a backend client, without the game, which is why no name
        // record exists for this account later.
        Assert.True((await backend.RegisterAsync(email, "legacy-pass", null)).Succeeded);
        var settings = new InMemorySettingsStore();
        // Lays out the settings with the password in plain text and leaves the credential store
        // empty, so start-up has to find it there, move it and still log in with it.
        settings.SetString(StoredKeys.LoggedType, "EmailAccount");
        settings.SetString(StoredKeys.EmailAccount, email);
        settings.SetString(StoredKeys.Password, "legacy-pass");
        var credentials = new InMemoryCredentialStore();

        using var game = Game("legacy", settings, credentials);
        game.Start();
        GameInstance.RunUntil(() => game.Scene == "Menu", 20, game);

        // The move is complete only if the old key is gone and the credential store has the same
        // value.
        Assert.False(settings.HasKey(StoredKeys.Password));
        Assert.Equal("legacy-pass", credentials.Get(StoredKeys.Password));
        // No name record was ever written for this account: the fallback name is used.
        Assert.Equal("Guest" + game.Manager.PlayerId, game.Game.NameMy);
    }

    /// <summary>
    /// The fields are checked in the order e-mail, password, nickname, and the first failure
    /// supplies the message. The last case is wrong in all three, so the address is the one
    /// reported. Five characters are too few for a password and six are enough.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "12345", "Ann", "Password too short: at least 6 characters")]
    [InlineData("ann@example.com", "123456", "", "Nickname missing: enter the name others will see")]
    [InlineData("Ann@example.com", "123456", "Ann", RegistrationMessages.Email)]
    [InlineData("ann@Example.com", "123456", "Ann", RegistrationMessages.Email)]
    [InlineData("ann.example.com", "12", "", RegistrationMessages.Email)] // the first field refused is named
    public void Invalid_registration_input_is_refused_before_anything_is_sent(string email, string password, string nickname, string message)
    {
        using var game = Game("invalid-" + email + password.Length + nickname);
        game.Start();
        game.World.Tick(1f / 60f);
        // The result is not asserted, because it only says whether the form could be filled in and
        // pressed; the refusal appears in the label.
        Register(game, email, password, nickname);
        // Half a second of frames gives a request sent by mistake time to come back and open a
        // session, which the last assertion would notice.
        GameInstance.RunFor(0.5f, game);
        Assert.Equal(message, game.Get(() => Ui.Find<Text>(game.World, "InvalidInputLabel")!.Content));
        Assert.False(game.Manager.Backend.HasSession);
    }

    [Fact]
    public void An_unreachable_server_is_a_lost_connection_not_a_wrong_password()
    {
        // A loopback port that was free a moment ago: nothing answers there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It is read while the listener runs, and
        // stopping the listener then leaves nothing to answer on it.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var http = new HttpClient();
        using var game = new GameInstance("unreachable", new Baize.Net.Backend.BackendClient(http, new Uri($"http://127.0.0.1:{port}/")), _relay.CreateClient());
        game.Start();
        game.World.Tick(1f / 60f);
        game.World.Run(() =>
        {
            Ui.Press(game.World, "EmailLoginButton");
            Ui.Type(game.World, "LoginEmailInput", "ann@example.com");
            Ui.Type(game.World, "LoginPasswordInput", "right-or-wrong");
            Ui.Press(game.World, "LoginWithEmailButton");
        });
        // The dialog appears only after the connection attempt has failed in the background, so
        // frames are pumped for up to ten seconds.
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Panel>(game.World, "ConnectionLostDialog")) is not null, 10, game);
        // A failed connection says nothing about the password, so the wrong-login label must not
        // exist.
        Assert.Null(game.Get(() => Ui.Find<Text>(game.World, "InvalidEmailOrPasswordLabel")));
    }

    [Fact]
    public void A_guest_made_after_switching_from_an_email_account_starts_with_its_own_name()
    {
        var settings = new InMemorySettingsStore();
        using var game = Game("switch-to-guest", settings);
        game.Start();
        game.World.Tick(1f / 60f);
        Assert.True(Register(game, "sw" + Guid.NewGuid().ToString("N")[..10] + "@example.com", "s3cret-cue", "Rail Runner"));
        GameInstance.RunUntil(() => game.Scene == "Menu", 20, game);
        // Remembered so that the guest account can be told apart from this one later.
        var emailId = game.Manager.PlayerId;
        game.World.Run(() =>
        {
            Assert.True(Ui.Press(game.World, "ChangeNameButton"));
            Assert.True(Ui.Type(game.World, "NewNameInput", "Rail Runner Two"));
            Assert.True(Ui.Press(game.World, "ChangeNameOkButton"));
        });
        // Waits until the new name has taken effect, so the e-mail account's last known name is
        // certainly in place before the switch; that is the name which must not leak to the guest.
        GameInstance.RunUntil(() => game.Game.NameMy == "Rail Runner Two", 5, game);

        game.World.Run(() => Assert.True(Ui.Press(game.World, "SwitchUserButton")));
        // One frame lets the login screen appear after the switch; without it the next press might
        // find no button.
        game.World.Tick(1f / 60f);
        game.World.Run(() => Assert.True(Ui.Press(game.World, "FbLoginButton")));
        // Comparing the ids tells the guest's menu from the one the e-mail account had already
        // reached.
        GameInstance.RunUntil(() => game.Scene == "Menu" && game.Manager.PlayerId != emailId, 20, game);
        Assert.Matches("^Guest[0-8]{6}$", game.Game.NameMy);
        // The name in the running game and the one stored for later replays have to agree.
        Assert.Equal(game.Game.NameMy, settings.GetString(StoredKeys.GuestPlayerName));
        // The label can lag behind the game's name, so it is awaited; the null-conditional covers
        // frames in which it does not exist yet.
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "PlayerName")?.Content) == game.Game.NameMy, 5, game);
    }

    [Fact]
    public async Task Registering_a_taken_address_says_so_and_a_wrong_password_shows_the_login_error()
    {
        var email = "taken" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        // Takes the address through a separate client first, so the game's own attempt is the
        // second registration.
        Assert.True((await _server.NewBackend().RegisterAsync(email, "first-pass", null)).Succeeded);
        using var game = Game("taken");
        game.Start();
        game.World.Tick(1f / 60f);
        // Address, password length and nickname all pass the local checks, so the refusal has to
        // come from the server.
        Register(game, email, "another-pass", "Twin");
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "InvalidInputLabel")?.Content) == "Email already registered", 5, game);

        game.World.Run(() =>
        {
            // The register form is closed and the e-mail dialog opened again to reach the login
            // fields, in the same game and with the same address.
            Ui.Press(game.World, "CloseRegisterDialogButton");
            Ui.Press(game.World, "EmailLoginButton");
            Ui.Type(game.World, "LoginEmailInput", email);
            Ui.Type(game.World, "LoginPasswordInput", "not-the-pass");
            Ui.Press(game.World, "LoginWithEmailButton");
        });
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "InvalidEmailOrPasswordLabel")) is not null, 5, game);
        // The server answered: the connection is fine, only the password or address is wrong.
        Assert.Null(game.Get(() => Ui.Find<Panel>(game.World, "ConnectionLostDialog")));
        // The failure is logged as an error under this prefix.
        Assert.True(game.Log.Contains("Error logging in player with email: ", LogLevel.Error));
        // The address is stored only after a successful login; otherwise the next start would try
        // to replay one that never worked.
        Assert.False(game.World.Settings.HasKey(StoredKeys.EmailAccount));
    }

    [Fact]
    public void Password_recovery_answers_in_the_dialog()
    {
        using var game = Game("recovery");
        game.Start();
        game.World.Tick(1f / 60f);
        // The recovery form is reached through the e-mail dialog, so the presses must come in this
        // order: each one brings up the controls that the next needs.
        game.World.Run(() =>
        {
            Ui.Press(game.World, "EmailLoginButton");
            Ui.Press(game.World, "ShowForgotPasswordButton");
            Ui.Type(game.World, "RecoveryEmailInput", "nobody@example.com");
            Ui.Press(game.World, "SendRecoveryButton");
        });
        // The server does not tell whether the address has an account, so the answer is the same either way.
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "RecoveryInfoLabel")?.Content) == "Email sent to your address. Check your inbox", 5, game);
    }

    [Fact]
    public void An_unknown_stored_login_type_shows_the_login_panel()
    {
        var settings = new InMemorySettingsStore();
        // A login type the game does not handle must lead to the login panel with a warning, not
        // to an error or an endless splash.
        settings.SetString(StoredKeys.LoggedType, "Facebook");
        using var game = Game("unknown-type", settings);
        game.Start();
        game.World.Tick(1f / 60f);
        Assert.True(game.Log.Contains("Unknown LoggedType. Redirecting to Login.", LogLevel.Warning));
        Assert.NotNull(game.Get(() => Ui.Find<Button>(game.World, "FbLoginButton")));
    }

    [Fact]
    public void A_replayed_login_that_never_succeeds_is_tried_three_times_then_the_login_panel_shows()
    {
        // A guest login without creation cannot succeed for a new device id; here the backend is unreachable.
        var settings = new InMemorySettingsStore();
        // Only the type is stored, which is enough to make start-up replay a guest login without
        // any press.
        settings.SetString(StoredKeys.LoggedType, "Guest");
        using var http = new HttpClient();
        using var game = new GameInstance("unreachable", new Baize.Net.Backend.BackendClient(http, new Uri("http://127.0.0.1:1/")), _relay.CreateClient(), settings);
        game.Start();
        // The limit of eight seconds has to cover all three attempts and whatever wait lies
        // between them; longer retry delays would need a larger value here.
        GameInstance.RunUntil(() => game.Log.Contains("Max login retries reached. Redirecting to Login."), 8, game);
        // Counts exact messages, so a fourth attempt fails the test just as a missing one does.
        Assert.Equal(3, game.Log.Lines.Count(l => l.Message == "Login failed. Retrying..."));
        Assert.NotNull(game.Get(() => Ui.Find<Button>(game.World, "FbLoginButton")));
        // Giving up stays in the start-up scene, where the login button is now available for a
        // manual try.
        Assert.Equal("LoginSplash", game.Scene);
    }
}
