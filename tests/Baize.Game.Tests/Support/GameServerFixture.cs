using Baize.Net.Backend;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Support;

/// <summary>
/// The real server on a free loopback port over a fresh SQLite file, with its relay. Shared by the
/// tests of one class; every test makes its own players, so they never see each other's accounts.
/// </summary>
public class GameServerFixture : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "baize-game-tests-" + Guid.NewGuid().ToString("N"));

    public BaizeServerHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public int RelayPort { get; private set; }

    public Uri ChatUri => new UriBuilder("ws", Host.BaseAddress.Host, Host.BaseAddress.Port, "/chat").Uri;

    public BackendClient NewBackend() => new(Http, Host.BaseAddress);

    /// <summary>Settings a fixture adds to, or changes in, the server's defaults.</summary>
    protected virtual IEnumerable<KeyValuePair<string, string?>> ExtraSettings => [];

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dataDirectory);
        Host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = _dataDirectory,
                ["RateLimits:Enabled"] = "false",
                ["Relay:Port"] = "0",
                ["Logging:LogLevel:Default"] = "Warning",
            }.Concat(ExtraSettings).ToDictionary(),
        });
        RelayPort = Host.Services.GetRequiredService<RelayServer>().Ports[0];
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may hold the file a moment longer; the temp folder is cleaned by the system.
        }
    }
}
