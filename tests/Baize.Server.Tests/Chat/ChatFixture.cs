/*
 * Hosts the chat service in-process on Kestrel for tests and hands out ChatClient instances that
 * connect to it over WebSocket. Token checks and friends lists are replaced by test versions,
 * which a test can reach through the fixture. Clients make progress only while a test calls Pump
 * or PumpFor, so after an action a test must pump before it looks at the result. StartAsync is the
 * only way to create the fixture, and disposing it ends both the pump and the server.
 */
using Baize.Engine.Platform.Chat;
using Baize.Net.Chat;
using Baize.Server.Backend;
using Baize.Server.Chat;
using Baize.Server.Tests.Relay;
using Baize.Server.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Tests.Chat;

/// <summary>The chat service on a loopback port, and real chat clients pumped by hand.</summary>
public sealed class ChatFixture : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ClientPump _pump = new();

    private ChatFixture(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    public Uri Uri { get; }

    public ChatHub Hub => _app.Services.GetRequiredService<ChatHub>();

    /// <summary>The friends lists the chat reads presence rights from.</summary>
    public TestFriendGraph Friends => (TestFriendGraph)_app.Services.GetRequiredService<IFriendGraph>();

    /// <summary>
    /// Settings override the chat's configuration, for example "Chat:MaxConnectionsPerUser"; null
    /// means no overrides.
    /// </summary>
    public static async Task<ChatFixture> StartAsync(Dictionary<string, string?>? settings = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Added before AddBaizeChat, which is handed this configuration.
        builder.Configuration.AddInMemoryCollection(settings ?? []);
        builder.Services.AddSingleton<ITokenVerifier, TestTokenVerifier>();
        builder.Services.AddSingleton<IFriendGraph, TestFriendGraph>();
        builder.Services.AddBaizeChat(builder.Configuration);
        var app = builder.Build();
        app.MapBaizeChat();
        await app.StartAsync();
        // The server listens on port 0, so the real port is known only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ChatFixture(app, new Uri(address.Replace("http://", "ws://") + "/chat"));
    }

    /// <summary>
    /// Returns a client that is not yet connected but already takes part in pumping, for tests that
    /// expect the connection to be refused.
    /// </summary>
    public ChatClient Client()
    {
        var client = new ChatClient(new ChatClientSettings { ServerUri = Uri });
        return _pump.Add(client, client.Service);
    }

    public ChatClient Connected(string userId)
    {
        var client = Client();
        // The test verifier accepts "valid:" followed by the user id, so this token always matches
        // the user.
        Assert.True(client.Connect(userId, "valid:" + userId));
        Pump(() => client.IsConnected);
        return client;
    }

    /// <summary>Services every client until the condition holds; fails the test after the timeout.</summary>
    public void Pump(Func<bool> until, int timeoutMs = 5000) => _pump.Pump(until, timeoutMs);

    /// <summary>Services every client for a while, for checks that something does not happen.</summary>
    public void PumpFor(int ms) => _pump.PumpFor(ms);

    public async ValueTask DisposeAsync()
    {
        // The pump goes first, while the server is still running.
        _pump.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
