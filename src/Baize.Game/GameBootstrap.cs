using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Net;

namespace Baize.Game;

/// <summary>
/// Wires one game instance: registers its scenes, hands it the backend and relay clients and pumps
/// the relay once per frame. The desktop program and the tests both start a game this way.
/// </summary>
public sealed class GameBootstrap
{
    private GameBootstrap(World world, GameServices services)
    {
        World = world;
        Services = services;
    }

    public const string WinnerSceneName = "WinnerScene";

    public const string MatchNetworkContributor = "MatchNetwork";

    public World World { get; }

    public GameServices Services { get; }

    /// <summary>
    /// Registers "LoginSplash", "Menu", "GameScene" and "WinnerScene". A match scene builder from the
    /// table and match screens replaces the stand-in; the caller may hand in its own post-match screen.
    /// </summary>
    public static GameBootstrap Install(World world, GameServices services, Action<Baize.Engine.Scene.Scene>? buildGameScene = null,
        Action<Baize.Engine.Scene.Scene>? buildWinnerScene = null)
    {
        var boot = new GameBootstrap(world, services);
        world.Run(() => GameManager.Instance.RealtimeClient = services.Realtime);
        world.AddFrameHook(services.Realtime.Service);
        if (services.Chat is { } chat) world.AddFrameHook(chat.Service);
        world.Scenes.Register(SessionHub.LoginSceneName, _ => boot.BuildLoginScene());
        world.Scenes.Register(SessionHub.MenuSceneName, _ => boot.BuildMenuScene());
        // The program may have registered the real match and post-match scenes already; keep those.
        if (buildGameScene is not null) world.Scenes.Register(SessionHub.GameSceneName, buildGameScene);
        else if (!world.Scenes.IsRegistered(SessionHub.GameSceneName)) world.Scenes.Register(SessionHub.GameSceneName, _ => StandInMatchScene.Build(services.Realtime, GameManager.Instance));
        AddMatchNetwork(world);
        MatchRecovery.RegisterMatchScene(world);
        if (buildWinnerScene is not null) world.Scenes.Register(WinnerSceneName, buildWinnerScene);
        else if (!world.Scenes.IsRegistered(WinnerSceneName)) world.Scenes.Register(WinnerSceneName, _ => BuildWinnerScene());
        return boot;
    }

    /// <summary>
    /// "WinnerScene" is the tournament's bracket screen while the player is in a tournament lobby, else
    /// the post-match screen. Leaving the bracket for the menu keeps the seat (the server holds it).
    /// </summary>
    private static void BuildWinnerScene()
    {
        if (MatchState.Current.IsTournament && SessionHub.Instance?.Tournament is { Lobby: not null } tournament)
        {
            var screen = Tournament.TournamentBracketScreen.Build(tournament.LeaveForMenu, tournament.LeaveTournament);
            if (tournament.Lobby.Record is { } record) screen.Show(record, SessionHub.Instance.PlayerId);
            return;
        }

        Economy.WinnerScreen.Build();
    }

    /// <summary>
    /// The table's match scene needs the match event hub to send the owner's rack and to carry the
    /// match; it joins that scene's parts when the program built the scene from them.
    /// </summary>
    private static void AddMatchNetwork(World world)
    {
        using var _ = world.Enter();
        var builder = Baize.Game.Table.GameSceneBuilder.Instance;
        if (builder.ContributorNames.Count == 0 || builder.Contains(MatchNetworkContributor)) return;
        builder.AddContributor(MatchNetworkContributor, _ =>
        {
            if (MatchEventHub.Instance is null) new SceneObject(nameof(MatchEventHub)).AddComponent<MatchEventHub>();
        });
    }

    /// <summary>Opens the login scene, where start-up replays a stored login or shows the login panel.</summary>
    public void Start() => World.Scenes.Load(SessionHub.LoginSceneName);

    private SessionHub EnsureSessionObjects()
    {
        if (TableConfigManager.Instance is null) new SceneObject("TableConfigManager").AddComponent<TableConfigManager>();
        var game = GameManager.Instance;
        var hub = SessionHub.Instance
            ?? (SessionHub)new SceneObject(SessionHub.ObjectName).AddComponent(new SessionHub(Services, game, LoginCoordinator.Instance));
        if (LoginCoordinator.Instance is null)
            new SceneObject(LoginCoordinator.ObjectName).AddComponent(new LoginCoordinator(hub.Session, hub.Matchmaking, game));
        // The session reports logins on the login screen it is handed, never one it looks up.
        hub.Session.AttachLoginScreen(LoginCoordinator.Instance);
        MatchRecovery.InstallSessionObjects(World, Services.Recovery);
        if (World.Scenes.FindObjectOfType<KeepScreenAwake>() is null) new SceneObject("KeepScreenAwake").AddComponent(new KeepScreenAwake(Services));
        return hub;
    }

    private void BuildLoginScene()
    {
        // Login sets this again; until then a fresh hub must not think a session exists.
        GameManager.Instance.Logged = false;
        var hub = EnsureSessionObjects();
        var owner = LoginCoordinator.Instance!;
        owner.LoggedIn = false;
        owner.Bind(LoginScreen.Build(owner, hub.Session));
        if (World.Scenes.Find("LoginBackdrop") is { } backdrop)
            Content.SceneBackground.Attach(backdrop, hub.Content, Content.ContentKeys.LoginBackground);
        new SceneObject("StartScript").AddComponent(new StoredLoginStarter(hub.Session, GameManager.Instance));
    }

    private void BuildMenuScene()
    {
        var hub = EnsureSessionObjects();
        MenuScreen.Build(TableConfigManager.Instance!.AllTables, hub, GameManager.Instance);
    }
}
