/*
 * Picks a game server, starts one inside this process when none is configured and none answers,
 * and hands the game its network clients. StartAsync first claims a data folder of its own,
 * because settings, credentials, cached content and the started server's data all live under it.
 * It then settles the address and relay port, builds the relay and chat clients, and installs them
 * with the HTTP services through GameBootstrap. The returned object owns the HTTP client, the
 * folder lock, both clients and any started server, so it has to live as long as play does and be
 * disposed afterwards.
 */
using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Credentials;
using Baize.Engine.Platform.Settings;
using Baize.Game;
using Baize.Game.Account;
using Baize.Net.Backend;
using Baize.Net.Chat;
using Baize.Net.Content;
using Baize.Net.Relay;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Desktop.Online;

/// <summary>
/// Connects the desktop game to a Baize server: the one named by --server or $BAIZE_SERVER_URL, else
/// one already answering on the default loopback port, else one started inside this process on
/// loopback. Then wires the backend, relay and chat clients into the world through the game bootstrap.
/// </summary>
public sealed class OnlinePlay : IAsyncDisposable
{
    public const string ServerUrlVariable = "BAIZE_SERVER_URL";
    public const string RelayPortVariable = "BAIZE_RELAY_PORT";
    /// <summary>
    /// Both probed and used for the server started here, which is how a second window finds the
    /// first one's server.
    /// </summary>
    public const int DefaultPort = 7750;
    public const int DefaultRelayPort = 5056;

    /// <summary>Hosts, comma-separated, whose https links (the update link) may open besides the social services'.</summary>
    public const string LinkHostsVariable = "BAIZE_LINK_HOSTS";

    /// <summary>The folder of the data folder that downloaded backgrounds and avatars are kept in.</summary>
    public const string ContentFolderName = "content-cache";

    private readonly HttpClient _http;
    /// <summary>
    /// Holds the folder's lock file open, which keeps other windows out of these settings and
    /// credentials.
    /// </summary>
    private readonly InstanceFolder _folder;
    /// <summary>
    /// Null when the server was configured, already running or failed to start; then there is none
    /// to stop on dispose.
    /// </summary>
    private readonly BaizeServerHost? _embedded;
    private readonly RelayClient _relay;
    private readonly ChatClient _chat;

    private OnlinePlay(HttpClient http, InstanceFolder folder, BaizeServerHost? embedded, RelayClient relay, ChatClient chat)
    {
        _http = http;
        _folder = folder;
        _embedded = embedded;
        _relay = relay;
        _chat = chat;
    }

    public Uri? ServerAddress { get; private init; }

    /// <summary>
    /// Returns null only when every instance folder is taken. A malformed configured address throws
    /// instead.
    /// </summary>
    public static async Task<OnlinePlay?> StartAsync(World world, string? serverUrl, TextWriter output)
    {
        var folder = InstanceFolder.Acquire();
        if (folder is null)
        {
            output.WriteLine("Baize: too many windows are open on this machine.");
            return null;
        }
        world.Settings = JsonFileSettingsStore.InDataFolder(folder.Path);
        world.Credentials = FileCredentialStore.InDataFolder(folder.Path);
        // Shared by the backend, content, wallet and tournament clients as well as the health
        // probe, so it must outlive them all.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        BaizeServerHost? embedded = null;
        Uri address;
        int relayPort;
        var configured = serverUrl ?? Environment.GetEnvironmentVariable(ServerUrlVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // The trailing slash keeps a base path when relative addresses are resolved: "health"
            // against /game/ gives /game/health, but against /game it would give /health.
            address = new Uri(configured.EndsWith('/') ? configured : configured + "/", UriKind.Absolute);
            relayPort = int.TryParse(Environment.GetEnvironmentVariable(RelayPortVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : DefaultRelayPort;
        }
        else
        {
            address = new Uri($"http://127.0.0.1:{DefaultPort}/");
            relayPort = DefaultRelayPort;
            if (!await AnswersAsync(http, address).ConfigureAwait(false))
            {
                try
                {
                    // The first window on this machine serves the others.
                    embedded = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
                    {
                        Settings = new Dictionary<string, string?>
                        {
                            ["Server:ListenAddress"] = "127.0.0.1",
                            ["Server:Port"] = DefaultPort.ToString(CultureInfo.InvariantCulture),
                            ["Server:DataDirectory"] = Path.Combine(folder.Path, "server"),
                            ["Relay:BindAddress"] = "127.0.0.1",
                            // The server started here names its own wallet in title data for the game.
                            ["Wallet:PublishTitleData"] = "true",
                            ["Logging:LogLevel:Default"] = "Warning",
                        },
                    }).ConfigureAwait(false);
                    // The address and relay port are read back from the running server, so the
                    // clients below follow what it reports rather than the defaults.
                    address = embedded.BaseAddress;
                    relayPort = embedded.Services.GetRequiredService<RelayServer>().Ports[0];
                    output.WriteLine($"Baize: started the game server on {address}");
                }
                catch (ServerStartException ex)
                {
                    // Startup goes on with the default address and ports, so the caller still gets
                    // an object even though no server answered.
                    output.WriteLine("Baize: no game server answers and none could be started: " + ex.Message);
                }
            }
        }

        var relay = new RelayClient(new RelayClientSettings { Host = address.Host, Port = relayPort });
        // The socket scheme follows the server's: https becomes wss, anything else ws, on the same
        // host and port.
        var chat = new ChatClient(new ChatClientSettings { ServerUri = new UriBuilder(address.Scheme == "https" ? "wss" : "ws", address.Host, address.Port, "/chat").Uri });
        GameBootstrap.Install(world, new GameServices
        {
            Backend = new BackendClient(http, address),
            Realtime = relay,
            Chat = chat,
            SetClipboard = Raylib_cs.Raylib.SetClipboardText,
            OpenUrl = SystemBrowser.Open,
            WalletClients = (url, key, ticket) => new Baize.Net.Wallet.WalletClient(http, url, key, ticket),
            TournamentClients = (url, ticket) => new Baize.Net.Tournament.TournamentClient(http, url, ticket),
            TournamentLobbyRealtime = () => new RelayClient(new RelayClientSettings { Host = address.Host, Port = relayPort }),
            Content = new ContentService(new ContentClient(http, address), new LinkAllowList(LinkHosts())),
            ContentFolder = System.IO.Path.Combine(folder.Path, ContentFolderName),
            AppVersion = AppVersion,
            OpenLink = SystemBrowser.Open,
        });
        world.Run(() => Log.Info("[Desktop] Game server " + address));
        return new OnlinePlay(http, folder, embedded, relay, chat) { ServerAddress = address };
    }

    /// <summary>This build's version, as title data's "CurrentVersion" is compared with.</summary>
    public static string AppVersion =>
        typeof(OnlinePlay).Assembly.GetName().Version is { } v ? v.ToString(3) : "1.0.0";

    /// <summary>
    /// An unset variable adds no hosts, and empty entries are dropped: "a.example,,b.example" adds
    /// two.
    /// </summary>
    private static IEnumerable<string> LinkHosts() =>
        LinkAllowList.SocialHosts.Concat((Environment.GetEnvironmentVariable(LinkHostsVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries));

    // Only links the allow-list passed get here; the shell opens them in the user's browser.
    private static async Task<bool> AnswersAsync(HttpClient http, Uri address)
    {
        try
        {
            // Cuts the wait to one second, well under the client's 15, so a silent port does not
            // hold up the start.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            using var response = await http.GetAsync(new Uri(address, "health"), cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // A refused connection or a timeout counts as no server, just as an error status does
            // above.
            return false;
        }
    }

    /// <summary>
    /// The order matters: the clients close before the server they may be connected to, and the
    /// folder goes last because a started server keeps its data there and must stop before another
    /// window can take the lock.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _relay.Dispose();
        _chat.Dispose();
        if (_embedded is not null) await _embedded.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
        _folder.Dispose();
    }
}
