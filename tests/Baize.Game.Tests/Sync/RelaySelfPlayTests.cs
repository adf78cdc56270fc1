using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Net.Backend;
using Baize.Net.Relay;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Sync;

/// <summary>Two bots, each logged in as a guest through the backend, play through the server's real relay.</summary>
public sealed class RelaySelfPlayTests : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "baize-relay-selfplay-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private BaizeServerHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dataDirectory);
        _host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = _dataDirectory,
                ["Relay:Port"] = "0",
                // Self-play runs game time many times faster than a real game instance, and streams its frames as fast.
                ["Relay:MaxEventsPerSecond"] = "1000000",
                ["Relay:EventBurst"] = "1000000",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _http.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may hold the file a moment longer; the temp folder is cleaned by the system.
        }
    }

    [Fact]
    public async Task AMatchThroughTheRealRelayKeepsBothTablesAlike()
    {
        var logins = new Dictionary<string, RealtimeAuth>
        {
            ["alice"] = await GuestAsync(),
            ["bob"] = await GuestAsync(),
        };
        var port = _host.Services.GetRequiredService<RelayServer>().Ports[0];
        using var match = new SelfPlayMatch(GameMode.EightBall, seed: 4, maxShots: 30, clients: side =>
            new SelfPlayClient(new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 5000 }), logins[side]));
        var result = match.Play();
        Assert.True(result.Finished || result.Shots > 30, result.StallNote);
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        Assert.Empty(match.Problems);
    }

    private async Task<RealtimeAuth> GuestAsync()
    {
        var backend = new BackendClient(_http, _host.BaseAddress);
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.TryGetValue(out var account), login.Message);
        var token = await backend.GetRelayTokenAsync();
        Assert.True(token.TryGetValue(out var relayToken), token.Message);
        return new RealtimeAuth(account.BackendId, relayToken.Token);
    }
}
