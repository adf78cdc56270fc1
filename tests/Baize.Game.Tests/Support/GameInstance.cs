using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Chat;
using Baize.Engine.Platform.Credentials;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Settings;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Net.Chat;
using Baize.Net.Relay;

namespace Baize.Game.Tests.Support;

/// <summary>One complete headless game: its world, settings, secrets, log and clients.</summary>
public sealed class GameInstance : IDisposable
{
    public GameInstance(string name, IBackendClient backend, IRealtimeClient realtime, ISettingsStore? settings = null,
        ICredentialStore? credentials = null, Action<Baize.Engine.Scene.Scene>? gameScene = null, IChatClient? chat = null,
        bool realMatchScene = false, Func<string, string, Func<string?>, Baize.Engine.Platform.Wallet.IWalletClient>? wallet = null,
        Baize.Engine.Platform.Content.IContentService? content = null, string? contentFolder = null,
        Func<string, Func<string?>, Baize.Engine.Platform.Tournament.ITournamentClient>? tournaments = null, Func<IRealtimeClient>? lobbyRealtime = null)
    {
        Chat = chat;
        World = new World(name)
        {
            Settings = settings ?? new InMemorySettingsStore(),
            Credentials = credentials ?? new InMemoryCredentialStore(),
            LogSink = Log,
        };
        Realtime = realtime;
        // The match scene as the program registers it before the bootstrap: table, cue and controls, match screen.
        if (realMatchScene)
        {
            Baize.Game.Table.GameSceneBuilder.Register(World, new Baize.Game.Table.TableSceneBuilder { RackSeed = StableSeed.Of(name) });
            Baize.Game.Table.ShotSceneBuilder.Register(World);
            Baize.Game.MatchUi.MatchScreenBuilder.Register(World);
        }
        Boot = GameBootstrap.Install(World, new GameServices
        {
            Backend = backend,
            Realtime = realtime,
            Chat = chat,
            Settings = new AccountSettings { TitleId = "B41Z3", RelayAppId = " 00000000-0000-0000-0000-000000000001 " },
            Random = new Random(StableSeed.Of(name)),
            // The tests' relay clients give up on a dead connection after 5 s; the game keeps it so.
            Recovery = new Baize.Game.Net.MatchRecoverySettings { DisconnectTimeoutMs = realtime is RelayClient r ? r.DisconnectTimeoutMs : 30000 },
            WalletClients = wallet,
            TournamentClients = tournaments,
            TournamentLobbyRealtime = lobbyRealtime,
            SetClipboard = text => Clipboard = text,
            OpenUrl = OpenedUrls.Add,
            // Game clocks run fast in tests: the menu's wallet check and the balance re-reads come sooner.
            Wallet = new Baize.Game.Wallet.WalletOptions { MenuCheckDelay = 1f, PollInitialDelay = 1f, PollInterval = 1f },
            Content = content,
            ContentFolder = contentFolder,
        }, gameScene);
    }

    public static GameInstance OnRelay(string name, GameServerFixture server, ISettingsStore? settings = null, ICredentialStore? credentials = null,
        Action<Baize.Engine.Scene.Scene>? gameScene = null, bool realMatchScene = false, string? contentFolder = null) =>
        new(name, server.NewBackend(), new RelayClient(new RelayClientSettings { Port = server.RelayPort, DisconnectTimeoutMs = 5000 }),
            settings, credentials, gameScene, new ChatClient(new ChatClientSettings { ServerUri = server.ChatUri }), realMatchScene,
            content: contentFolder is null ? null : new Baize.Net.Content.ContentService(
                new Baize.Net.Content.ContentClient(server.Http, server.Host.BaseAddress),
                new Baize.Net.Content.LinkAllowList(["updates.example.com"])),
            contentFolder: contentFolder);

    public World World { get; }

    /// <summary>What the game last put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    /// <summary>The addresses the game asked the system's browser to open.</summary>
    public List<string> OpenedUrls { get; } = [];

    public GameBootstrap Boot { get; }

    public IRealtimeClient Realtime { get; }

    public IChatClient? Chat { get; }

    public MemoryLogSink Log { get; } = new();

    public string Scene => World.Scenes.ActiveScene.Name;

    public T Get<T>(Func<T> read) => World.Run(read);

    public SessionHub Manager => World.Run(() => SessionHub.Instance) ?? throw new InvalidOperationException("No session hub.");

    public GameManager Game => World.Run(() => GameManager.Instance);

    public void Start() => Boot.Start();

    /// <summary>Starts the games and logs each in as a guest from the login panel, as a new player would.</summary>
    public static void LogInAsGuests(params GameInstance[] games)
    {
        foreach (var game in games)
        {
            game.Start();
            Assert.True(game.Get(() => Baize.Engine.UI.Ui.Press(game.World, "FbLoginButton")));
        }
        RunUntil(() => games.All(g => g.Scene == "Menu"), 20, games);
    }

    public void Dispose()
    {
        (Realtime as IDisposable)?.Dispose();
        (Chat as IDisposable)?.Dispose();
    }

    /// <summary>How much faster than the wall clock game time may run while the tests wait on sockets and the server.</summary>
    public const double GameTimePerWallSecond = 4.0;

    /// <summary>How long a condition not yet reached may still wait, in wall time, before it fails.</summary>
    public static readonly TimeSpan LoadGrace = TimeSpan.FromSeconds(10);

    /// <summary>A frame so short that game clocks stand nearly still while the machine catches up.</summary>
    private const float StandstillFrame = 1e-4f;

    /// <summary>
    /// Ticks the instances frame by frame (1/60 s of game time each, paced to at most four times real
    /// time so sockets and the server keep up) until the condition holds; fails after <paramref name="maxGameSeconds"/>.
    /// </summary>
    public static void RunUntil(Func<bool> condition, float maxGameSeconds, params GameInstance[] games) =>
        RunUntil(condition, maxGameSeconds, GameTimePerWallSecond, null, games);

    /// <summary>As above, with a chosen pace and something to do before every frame (a bot's hand on the table).</summary>
    public static void RunUntil(Func<bool> condition, float maxGameSeconds, double gameTimePerWallSecond, Action? beforeFrame, params GameInstance[] games)
    {
        var frames = (int)(maxGameSeconds * 60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            beforeFrame?.Invoke();
            foreach (var game in games) game.World.Tick(1f / 60f);
            Pace(clock, i + 1, gameTimePerWallSecond);
        }
        // A loaded machine can be slow to answer what the game waits for: give the sockets and the server wall
        // time at a standstill of game time (tiny frames), so no game clock runs out meanwhile.
        var grace = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && grace.Elapsed < LoadGrace)
        {
            foreach (var game in games) game.World.Tick(StandstillFrame);
            Thread.Sleep(5);
        }
        Assert.True(condition(), "Condition not reached within " + maxGameSeconds + " s of game time. Logs:\n"
            + string.Join("\n", games.SelectMany(g => g.Log.Lines.Where(l => !l.Message.Contains("initialized", StringComparison.Ordinal))
                .TakeLast(40).Select(l => g.World.Name + ": " + l.Level + " " + l.Message))));
    }

    /// <summary>Ticks for a span of game time, for checks that something does not happen.</summary>
    public static void RunFor(float gameSeconds, params GameInstance[] games)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < (int)(gameSeconds * 60); i++)
        {
            foreach (var game in games) game.World.Tick(1f / 60f);
            Pace(clock, i + 1);
        }
    }

    private static void Pace(System.Diagnostics.Stopwatch clock, int frames, double gameTimePerWallSecond = GameTimePerWallSecond)
    {
        var due = TimeSpan.FromSeconds(frames / 60.0 / gameTimePerWallSecond);
        var wait = due - clock.Elapsed;
        Thread.Sleep(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
    }
}
