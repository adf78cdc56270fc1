using Baize.Net.Backend;
using Baize.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests.Support;

/// <summary>A real server on a free loopback port over one <see cref="TestDatabase"/>, and clients for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TestDatabase _database;
    private readonly Dictionary<string, string?> _settings;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private BaizeServerHost? _host;

    private readonly Action<Microsoft.Extensions.Logging.ILoggingBuilder>? _logging;
    private readonly Action<IServiceCollection>? _services;

    private TestServer(TestDatabase database, Dictionary<string, string?> settings, FakeTimeProvider? time, Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging,
        Action<IServiceCollection>? services)
    {
        _database = database;
        _settings = settings;
        Time = time;
        _logging = logging;
        _services = services;
    }

    public BaizeServerHost Host => _host ?? throw new InvalidOperationException("Not running.");

    public TestDatabase Database => _database;

    /// <summary>The server's clock when the test drives it by hand.</summary>
    public FakeTimeProvider? Time { get; }

    public Uri BaseAddress => Host.BaseAddress;

    public HttpClient Http => _http;

    public string Outbox => Path.Combine(_database.DataDirectory, "outbox");

    public static async Task<TestServer> StartAsync(string kind, IReadOnlyDictionary<string, string?>? extra = null, FakeTimeProvider? time = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null, Action<IServiceCollection>? services = null)
    {
        var database = await TestDatabase.CreateAsync(kind);
        var settings = new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Relay:Port"] = "0",
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Storage:PostgresConnectionString"] = database.PostgresConnectionString ?? "",
            ["RateLimits:Enabled"] = "false",

            // Title data stays exactly what a test stored; the content tests switch the defaults on.
            ["Content:PublishTitleData"] = "false",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }

        var server = new TestServer(database, settings, time, logging, services);
        try
        {
            await server.StartHostAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    public BackendClient NewClient() => new(_http, BaseAddress);

    /// <summary>Stops the server and starts a new one on the same port over the same data directory and database.</summary>
    public async Task RestartAsync()
    {
        // Same port again, so clients made before the restart keep working.
        _settings["Server:Port"] = Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Host.DisposeAsync();
        _host = null;
        await StartHostAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        _http.Dispose();
        await _database.DisposeAsync();
    }

    private async Task StartHostAsync()
    {
        _host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions { Settings = _settings, TimeProvider = Time, ConfigureLogging = _logging, ConfigureServices = _services });
    }
}
