using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Content;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Social;
using Baize.Game.Table;

namespace Baize.Game.Account;

/// <summary>
/// The scene object that carries one player's session across scene loads: it creates the session,
/// records and matchmaking services, runs their routines and wires them to the relay for as long as
/// it lives (an account switch destroys it). Its members are a door onto those services for the
/// screens that find it through <see cref="Instance"/>; new code takes the services instead.
/// </summary>
public sealed class SessionHub : Component
{
    public const string ObjectName = "SessionHub";
    public const string LoginSceneName = SessionService.LoginSceneName;
    public const string MenuSceneName = SessionService.MenuSceneName;
    public const string GameSceneName = GameSceneBuilder.SceneName;
    public const string FallbackOpponentName = MatchmakingService.FallbackOpponentName;

    private static readonly InstanceSlot<SessionHub> _instance = new();

    private readonly GameServices _services;
    private readonly GameManager _game;

    /// <param name="loginScreen">The login screen's owner when it already exists; later ones come through <see cref="SessionService.AttachLoginScreen"/>.</param>
    public SessionHub(GameServices services, GameManager game, LoginCoordinator? loginScreen = null)
    {
        _services = services;
        _game = game;
        Content = new ContentHub(services, game, this);
        Records = new PlayerRecordsService(services.Backend, game, this) { Content = Content };
        Session = new SessionService(services, game, this, Records);
        Matchmaking = new MatchmakingService(services, game, this, Session, Records);
        Wallet = new Wallet.PlayerWallet(services, game, this);
        Social = new SocialService(services, game, this, Session, Matchmaking);
        Shop = new Shop.PlayerShop(services, game, this, Wallet, Records);
        Tournament = new Tournament.TournamentManager(services, game, this, Wallet, () => Session.PlayerId);
        Stakes = new Wallet.MatchStakeService(services, game, this, Wallet);
        Session.AttachLoginScreen(loginScreen);
    }

    public static SessionHub? Instance => _instance.Value;

    public SessionService Session { get; }

    public PlayerRecordsService Records { get; }

    public MatchmakingService Matchmaking { get; }

    /// <summary>The update notice, backgrounds and avatars from title data.</summary>
    public ContentHub Content { get; }

    /// <summary>Friends, statuses and invitations over the chat session.</summary>
    public SocialService Social { get; }

    /// <summary>The player's wallet; made with the session, so a new account starts with an empty cache.</summary>
    public Wallet.PlayerWallet Wallet { get; }

    /// <summary>The cue and chat-pack shops; purchases go through the wallet server.</summary>
    public Shop.PlayerShop Shop { get; }

    /// <summary>The player's tournament: entry, lobby, bracket screen and matches.</summary>
    public Tournament.TournamentManager Tournament { get; }

    /// <summary>The stakes of staked matches: charged by the server before each break, paid by it from the referee's result.</summary>
    public Wallet.MatchStakeService Stakes { get; }

    public GameServices Services => _services;

    public IBackendClient Backend => _services.Backend;

    public IRealtimeClient Realtime => _services.Realtime;

    public string PlayerId => Session.PlayerId;

    protected override void Awake()
    {
        if (!_instance.Claim(this)) return;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _game.RealtimeClient = Realtime;
        Session.Subscribe();
        Matchmaking.Subscribe();
        Social.Subscribe();
        Realtime.EventReceived += Tournament.OnEvent;
        Stakes.Subscribe();
        if (_game.Logged) Session.ShowMenu();
    }

    protected override void Update() => Tournament.Tick(World.Clock.DeltaTime);

    protected override void OnDestroy()
    {
        Session.Unsubscribe();
        Matchmaking.Unsubscribe();
        Social.Unsubscribe();
        if (_instance.Value == this) Realtime.EventReceived -= Tournament.OnEvent;
        Stakes.Unsubscribe();
        _instance.Release(this);
    }

    public void Destroy() => Destroy(SceneObject);

    // The door: what the screens and tests still reach through the hub.

    public void Login() => Session.Login();

    public void LoginWithEmailAccount() => Session.LoginWithEmailAccount();

    public void RegisterNewAccountWithID() => Session.RegisterNewAccountWithID();

    public void ResetPassword() => Session.ResetPassword();

    public void ShowMenu() => Session.ShowMenu();

    public void AddCoinsRequest(int count) => Records.AddCoinsRequest(count);

    /// <summary>This player created the current two-player room (mirrored on <see cref="GameManager"/>).</summary>
    public bool RoomOwner => Matchmaking.RoomOwner;

    public bool ImReady
    {
        get => Matchmaking.ImReady;
        set => Matchmaking.ImReady = value;
    }

    /// <summary>Room name for <see cref="Join"/>.</summary>
    public string RoomName
    {
        get => Matchmaking.RoomName;
        set => Matchmaking.RoomName = value;
    }

    public bool IsHandshakeRunning => Matchmaking.IsHandshakeRunning;

    public void ClearRoomOwner() => Matchmaking.ClearRoomOwner();

    public void JoinRoomAndStartGame() => Matchmaking.JoinRoomAndStartGame();

    public void Join() => Matchmaking.Join();

    public void ResetMatchmakingFlags() => Matchmaking.ResetMatchmakingFlags();

    public void ClearRoomIdentity() => Matchmaking.ClearRoomIdentity();

    public void AnnounceReady() => Matchmaking.AnnounceReady();
}
