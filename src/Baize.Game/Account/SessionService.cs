using System.Collections;
using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;
using static Baize.Game.Account.BackendRequests;

namespace Baize.Game.Account;

/// <summary>
/// The player's backend session: every login call, the relay token, the relay and chat connections
/// and the way from a finished login to the menu. Its routines run on the session hub, so an account
/// switch (which destroys the hub) ends them.
/// </summary>
public sealed class SessionService
{
    public const string LoginSceneName = "LoginSplash";
    public const string MenuSceneName = "Menu";
    public const string InvitationsChannel = "invitationsChannel";

    /// <summary>Pause before the chat connection is opened again after a loss, so a refused connection never spins.</summary>
    public const float ChatReconnectDelaySeconds = 2f;

    /// <summary>The pause doubles with each loss in a row, up to this.</summary>
    public const float ChatReconnectMaxDelaySeconds = 60f;

    /// <summary>Longest wait for a closing relay connection before a new one is opened.</summary>
    public const float RelayCloseWaitSeconds = 5f;

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly PlayerRecordsService _records;
    private LoginCoordinator? _loginScreen;
    private string _authToken = "";
    private Routine? _menuLoad;
    private Routine? _chatReconnect;
    private bool _subscribed;
    private float _chatReconnectDelay = ChatReconnectDelaySeconds;

    public SessionService(GameServices services, GameManager game, Component host, PlayerRecordsService records)
    {
        _services = services;
        _game = game;
        _host = host;
        _records = records;
    }

    /// <summary>Raised when the relay has joined the lobby, after <see cref="IsInLobby"/> is set.</summary>
    public event Action? LobbyJoined;

    public IBackendClient Backend => _services.Backend;

    public IRealtimeClient Realtime => _services.Realtime;

    /// <summary>The logged-in player's backend id; also the relay user id and nickname and the chat user id.</summary>
    public string PlayerId { get; private set; } = "";

    public bool IsInMaster { get; private set; }

    public bool IsInLobby { get; private set; }

    /// <summary>True once a token has been received in this session (the token itself stays private).</summary>
    public bool HasAuthToken => _authToken.Length > 0;

    /// <summary>The login screen's owner this session reports to; none once it is gone.</summary>
    public LoginCoordinator? LoginScreen => _loginScreen is { IsDestroyed: false } screen ? screen : null;

    private World World => _host.World;

    /// <summary>Hands the session the login screen's owner to show progress and errors on.</summary>
    public void AttachLoginScreen(LoginCoordinator? screen) => _loginScreen = screen;

    // ---- Logins -------------------------------------------------------------------------------

    /// <summary>Guest login with the device-held identifier, creating the account on first use.</summary>
    public void Login() => _host.StartRoutine(GuestLoginRoutine());

    private IEnumerator GuestLoginRoutine()
    {
        var settings = World.Settings;
        var identifier = settings.GetString(StoredKeys.UniqueIdentifier);
        if (identifier.Length == 0)
        {
            identifier = Guid.NewGuid().ToString();
            settings.SetString(StoredKeys.UniqueIdentifier, identifier);
            settings.Save();
        }
        // The identifier is the guest account's only credential: it never goes to the log.
        BackendResult<BackendLogin>? result = null;
        yield return Await(Backend.LoginWithCustomIdAsync(identifier, createAccount: true), r => result = r);
        if (!result!.TryGetValue(out var login))
        {
            Log.Error("Error logging in player with custom ID:" + result.Message);
            LoginScreen?.ShowConnectionLost();
            yield break;
        }
        AcceptLogin(login);
        var name = settings.GetString(StoredKeys.GuestPlayerName);
        // A name kept on the device belongs to the account it was given to; a new account gets its own.
        if (name.Length == 0 || login.NewlyCreated)
        {
            name = NewGuestName();
            settings.SetString(StoredKeys.GuestPlayerName, name);
            settings.Save();
        }
        // The display name stays the backend id: the friend list reads a friend's id from it.
        SetDisplayNameToId();
        // Wait for the name to land before going on: an opponent met a moment later reads it from the records.
        yield return _records.WriteRecordsAndWait(new Dictionary<string, string>
        {
            [PlayerRecordKeys.LoggedType] = StoredKeys.Guest,
            [PlayerRecordKeys.PlayerName] = name,
        }, "Guest records written", "Guest records write error ");
        _game.NameMy = name;
        settings.SetString(StoredKeys.LoggedType, StoredKeys.Guest);
        settings.Save();
        LoginScreen?.ShowLoadingCanvas();
        FetchRelayToken();
    }

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    public string NewGuestName()
    {
        var digits = new char[6];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + _services.Random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>E-mail login, with the stored credentials when there are any, else the dialog's inputs.</summary>
    public void LoginWithEmailAccount()
    {
        var screen = LoginScreen;
        screen?.SetInvalidEmailOrPasswordVisible(false);
        string email, password;
        if (World.Settings.HasKey(StoredKeys.EmailAccount))
        {
            email = World.Settings.GetString(StoredKeys.EmailAccount);
            password = ReadStoredPassword() ?? "";
        }
        else
        {
            email = screen?.LoginEmailText ?? "";
            password = screen?.LoginPasswordText ?? "";
        }
        _host.StartRoutine(EmailLoginRoutine(email, password));
    }

    private IEnumerator EmailLoginRoutine(string email, string password)
    {
        BackendResult<BackendLogin>? result = null;
        yield return Await(Backend.LoginWithEmailAsync(email, password), r => result = r);
        if (!result!.TryGetValue(out var login))
        {
            Log.Error("Error logging in player with email: " + result.Message);
            // Only an unreachable server is a lost connection; any answer from it means the address or password is wrong.
            if (result.Error == BackendErrorCode.ConnectionFailed) LoginScreen?.ShowConnectionLost();
            else LoginScreen?.SetInvalidEmailOrPasswordVisible(true);
            yield break;
        }
        AcceptLogin(login);
        LoginScreen?.HideLoginPanel();
        StoreEmailLogin(email, password);
        _host.StartRoutine(ReadOwnNameAfterEmailLogin());
        LoginScreen?.ShowLoadingCanvas();
        FetchRelayToken();
    }

    private IEnumerator ReadOwnNameAfterEmailLogin()
    {
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        yield return Await(Backend.GetRecordsAsync(), r => result = r);
        if (!result!.TryGetValue(out var records))
        {
            Log.Error("Error retrieving user data: " + result.Message);
            _game.NameMy = "Guest" + PlayerId;
            Log.Warning("Fallback to: " + _game.NameMy);
            yield break;
        }
        if (records.TryGetValue(PlayerRecordKeys.PlayerName, out var name))
        {
            _game.NameMy = name.Value;
            Log.Info("PlayerName retrieved: " + name.Value);
        }
        else
        {
            _game.NameMy = "Guest" + PlayerId;
            Log.Warning("PlayerName not found. Fallback to: " + _game.NameMy);
        }
    }

    /// <summary>Registration from the register dialog: validated here, nothing is sent for invalid input.</summary>
    public void RegisterNewAccountWithID()
    {
        var screen = LoginScreen;
        var email = screen?.RegisterEmailText ?? "";
        var password = screen?.RegisterPasswordText ?? "";
        var nickname = screen?.RegisterNicknameText ?? "";
        screen?.SetInvalidInputMessage(null);
        if (RegistrationMessages.ForInput(email, password, nickname) is { } refused)
        {
            screen?.SetInvalidInputMessage(refused);
            return;
        }
        _host.StartRoutine(RegisterRoutine(email, password, nickname));
    }

    private IEnumerator RegisterRoutine(string email, string password, string nickname)
    {
        BackendResult<BackendLogin>? result = null;
        yield return Await(Backend.RegisterAsync(email, password, userName: null), r => result = r);
        if (!result!.TryGetValue(out var login))
        {
            if (result.Error == BackendErrorCode.EmailAddressNotAvailable || result.Message == "EmailAddressNotAvailable")
                LoginScreen?.SetInvalidInputMessage("Email already registered");
            else if (result.Error == BackendErrorCode.InvalidInput)
                LoginScreen?.SetInvalidInputMessage(RegistrationMessages.ForRefusal(result.Message));
            else if (result.Error == BackendErrorCode.ConnectionFailed)
                LoginScreen?.ShowConnectionLost();
            Log.Error("Error registering new account with email: " + result.Message + "\n" + result.Error);
            yield break;
        }
        AcceptLogin(login, logNewAccount: false);
        LoginScreen?.HideRegisterDialog();
        StoreEmailLogin(email, password);
        _game.NameMy = nickname;
        SetDisplayNameToId();
        yield return _records.WriteRecordsAndWait(new Dictionary<string, string>
        {
            [PlayerRecordKeys.LoggedType] = StoredKeys.EmailAccountType,
            [PlayerRecordKeys.PlayerName] = nickname,
        }, "Registration records written", "Registration records write error ");
        LoginScreen?.ShowLoadingCanvas();
        FetchRelayToken();
    }

    /// <summary>Sends the recovery mail for the address in the forgot-password dialog.</summary>
    public void ResetPassword()
    {
        var screen = LoginScreen;
        screen?.SetRecoveryInfo(null);
        _host.StartRoutine(ResetPasswordRoutine(screen?.RecoveryEmailText ?? ""));
    }

    private IEnumerator ResetPasswordRoutine(string email)
    {
        BackendResult? result = null;
        yield return Await(Backend.SendRecoveryEmailAsync(email), r => result = r);
        var sent = result!.Succeeded;
        LoginScreen?.SetRecoveryInfo(sent
            ? "Email sent to your address. Check your inbox"
            : "Account with specified email doesn't exist");
        if (!sent) Log.Warning("Recovery mail request failed: " + result.Message);
    }

    private void AcceptLogin(BackendLogin login, bool logNewAccount = true)
    {
        PlayerId = login.BackendId;
        Log.Info("Got PlayFabID: " + PlayerId);
        if (!logNewAccount) return;
        if (login.NewlyCreated)
        {
            Log.Info("(new account)");
            _records.SetInitNewAccountData();
            _records.AddCoinsRequest(_services.Settings.InitCoinsCount);
        }
        else
        {
            Log.Info("(existing account)");
        }
    }

    private void StoreEmailLogin(string email, string password)
    {
        var settings = World.Settings;
        settings.SetString(StoredKeys.EmailAccount, email);
        // The password belongs in the protected store, never in the plain settings file.
        if (!World.Credentials.Set(StoredKeys.Password, password))
            Log.Error("The password could not be kept in the credential store; the next start will ask for it.");
        settings.SetString(StoredKeys.LoggedType, StoredKeys.EmailAccountType);
        settings.Save();
    }

    /// <summary>The stored password; one left in the plain settings by an older installation is moved to the protected store first.</summary>
    public string? ReadStoredPassword()
    {
        var settings = World.Settings;
        if (settings.HasKey(StoredKeys.Password))
        {
            var old = settings.GetString(StoredKeys.Password);
            if (World.Credentials.Set(StoredKeys.Password, old))
            {
                settings.DeleteKey(StoredKeys.Password);
                settings.Save();
            }
            else
            {
                return old;
            }
        }
        return World.Credentials.Get(StoredKeys.Password);
    }

    private void SetDisplayNameToId() =>
        _host.StartRoutine(Await(Backend.SetDisplayNameAsync(PlayerId), r =>
        {
            if (!r.Succeeded) Log.Error("Title Display name updated error: " + r.Error);
        }));

    // ---- Token and connections ------------------------------------------------------------------

    /// <summary>Fetches the relay/chat token, then connects both and loads the records.</summary>
    public void FetchRelayToken() => _host.StartRoutine(TokenRoutine());

    private IEnumerator TokenRoutine()
    {
        BackendResult<RelayToken>? result = null;
        yield return Await(Backend.GetRelayTokenAsync(), r => result = r);
        if (!result!.TryGetValue(out var token))
        {
            Log.Error("Playfab Error: " + result.Message);
            yield break;
        }
        Log.Info("Photon token received for app " + _services.Settings.RelayAppId.Trim() + ".");
        _authToken = token.Token;
        Realtime.NickName = PlayerId;
        // A connection of another account (an account switch) goes first; a closing one is waited for.
        if (Realtime.IsConnected && Realtime.State != ClientState.Disconnecting && Realtime.UserId != PlayerId) Realtime.Disconnect();
        for (var waited = 0f; Realtime.State == ClientState.Disconnecting && waited < RelayCloseWaitSeconds; waited += World.Clock.UnscaledDeltaTime)
            yield return null;
        // A re-issued login at start-up can finish twice; the relay connection is made once.
        if (Realtime.IsConnected)
            Log.Info("[PlayFab] Realtime client already connected; keeping the connection.");
        else if (!Realtime.Connect(new RealtimeAuth(PlayerId, token.Token)))
            Log.Error("[PlayFab] The realtime connection could not be started.");
        LoadOwnRecords();
        ConnectToChat();
    }

    /// <summary>Loads the player's own records, then the menu.</summary>
    public void LoadOwnRecords() => _records.GetPlayerDataRequest(LoadSceneMenu);

    /// <summary>Opens the chat connection with the session's token (again after a chat loss).</summary>
    public void ConnectToChat()
    {
        var chat = _services.Chat;
        if (chat is null || _authToken.Length == 0 || chat.IsConnected) return;
        if (!chat.Connect(PlayerId, _authToken)) Log.Warning("[PlayFab] The chat connection could not be started.");
    }

    private void OnChatConnected()
    {
        Log.Info("Photon Chat connected!!!");
        _chatReconnectDelay = ChatReconnectDelaySeconds;
        _services.Chat?.Subscribe([InvitationsChannel]);
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels)
    {
        Log.Info("Subscribed to a new channel - set online status!");
        _services.Chat?.SetOnlineStatus(ChatUserStatus.Online);
    }

    private void OnChatDisconnected(ChatDisconnectCause cause)
    {
        Log.Info("Chat disconnected — reconnecting CHAT only.");
        if (_authToken.Length == 0) return;
        _host.StopRoutine(_chatReconnect);
        _chatReconnect = _host.StartRoutine(ReconnectChatLater());
    }

    private IEnumerator ReconnectChatLater()
    {
        var delay = _chatReconnectDelay;
        _chatReconnectDelay = Math.Min(delay * 2f, ChatReconnectMaxDelaySeconds);
        yield return WaitInstruction.SecondsRealtime(delay);
        _chatReconnect = null;
        ConnectToChat();
    }

    /// <summary>Listens to the relay's connection callbacks and to the chat client.</summary>
    public void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var client = Realtime;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += OnJoinedLobby;
        client.Disconnected += OnDisconnected;
        client.LeftRoom += OnLeftRoom;
        if (_services.Chat is { } chat)
        {
            chat.Connected += OnChatConnected;
            chat.Subscribed += OnChatSubscribed;
            chat.Disconnected += OnChatDisconnected;
        }
    }

    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var client = Realtime;
        client.ConnectedToMaster -= OnConnectedToMaster;
        client.JoinedLobby -= OnJoinedLobby;
        client.Disconnected -= OnDisconnected;
        client.LeftRoom -= OnLeftRoom;
        if (_services.Chat is { } chat)
        {
            chat.Connected -= OnChatConnected;
            chat.Subscribed -= OnChatSubscribed;
            chat.Disconnected -= OnChatDisconnected;
        }
    }

    private void OnConnectedToMaster()
    {
        IsInMaster = true;
        // A reconnect in a match goes straight back to its room, not through the lobby.
        if (Net.ReconnectManager.Instance?.IsReconnecting == true || Net.RestartRejoin.Instance?.HoldsLobby == true) return;
        if (!Realtime.InLobby && !Realtime.InRoom) Realtime.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        Log.Info("[PlayFab] Joined the lobby.");
        IsInLobby = true;
        LobbyJoined?.Invoke();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayFab] Disconnected from Photon: {0}", cause));
        IsInLobby = IsInMaster = false;
    }

    private void OnLeftRoom()
    {
        IsInLobby = IsInMaster = false;
        Log.Info("[PlayFab] Left the room, back on the master server.");
        // Some relays report the master server again after a leave; where none does, go back to the lobby here.
        if (Realtime.IsConnectedAndReady && !Realtime.InRoom)
        {
            IsInMaster = true;
            if (!Realtime.InLobby) Realtime.JoinLobby();
        }
    }

    // ---- To the menu and back ---------------------------------------------------------------

    /// <summary>Waits until the relay has joined the lobby, then loads the menu; no limit, as on the splash panel.</summary>
    public void LoadSceneMenu()
    {
        if (_menuLoad is { IsRunning: true }) return;
        _menuLoad = _host.StartRoutine(LoadMenuRoutine());
    }

    private IEnumerator LoadMenuRoutine()
    {
        while (true)
        {
            yield return WaitInstruction.Seconds(0.01);
            if (IsInMaster && IsInLobby) break;
        }
        _menuLoad = null;
        if (World.Scenes.ActiveScene.Name == MenuSceneName) yield break;
        World.Scenes.Load(MenuSceneName);
    }

    /// <summary>Shows the menu panel with the player's name and avatar, and hides the splash panel.</summary>
    public void ShowMenu()
    {
        var menu = MenuController.Instance;
        if (menu is null)
        {
            Log.Error("[PlayFabManager] showMenu: no menu panel is configured in this scene.");
            return;
        }
        menu.ShowMenuPanel();
        LoginScreen?.HideSplash();
    }

    /// <summary>Back to the login scene, keeping the stored login so start-up replays it.</summary>
    public void SwitchUser()
    {
        _game.AvatarMy = null;
        _game.Logged = false;
        _game.ResetAllData();
        _game.CoinsCount = 0;
        World.Scenes.Load(LoginSceneName);
    }
}
