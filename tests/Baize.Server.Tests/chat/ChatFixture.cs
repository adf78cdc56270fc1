/*
 * Runs the chat service in the test process and drives real ChatClient instances against it.
 * StartAsync brings up the server and works out its address, Client and Connected create clients
 * for it, and Pump services every client until a condition holds. Clients make progress in a test
 * only while it pumps, so a wait without Pump would see no change.
 */
using Baize.Engine.Platform.Chat;
using Baize.Net.Chat;
using Baize.Server.Backend;
using Baize.Server.Chat;
using Baize.Server.Tests.Relay;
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
    private readonly List<ChatClient> _clients = [];

    private ChatFixture(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    public Uri Uri { get; }

    public ChatHub Hub => _app.Services.GetRequiredService<ChatHub>();

    public static async Task<ChatFixture> StartAsync(Dictionary<string, string?>? settings = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // the app has started.
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Configuration.AddInMemoryCollection(settings ?? []);
        builder.Services.AddSingleton<ITokenVerifier, TestTokenVerifier>();
        builder.Services.AddBaizeChat(builder.Configuration);
        var app = builder.Build();
        app.MapBaizeChat();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ChatFixture(app, new Uri(address.Replace("http://", "ws://") + "/chat"));
    }

    public ChatClient Client()
    {
        var client = new ChatClient(new ChatClientSettings { ServerUri = Uri });
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Connect returning true only means that the attempt began; pumping completes it. The "valid:"
    /// prefix goes with the TestTokenVerifier registered above.
    /// </summary>
    public ChatClient Connected(string userId)
    {
        var client = Client();
        Assert.True(client.Connect(userId, "valid:" + userId));
        Pump(() => client.IsConnected);
        return client;
    }

    /// <summary>
    /// The condition is checked after each round and before the deadline, so a result that arrives
    /// in the last round still counts.
    /// </summary>
    public void Pump(Func<bool> until, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // Iterates over a copy, since a callback that calls Client() during Service would
            // otherwise change the list in mid-loop.
            foreach (var client in _clients.ToArray())
            {
                client.Service();
            }

            if (until())
            {
                return;
            }

            if (Environment.TickCount64 > deadline)
            {
                Assert.Fail("condition not reached in time");
            }

            Thread.Sleep(2);
        }
    }

    public void PumpFor(int ms)
    {
        // The time limit is a second longer than the wait, so the condition is met before Pump
        // would fail: 200 ms waits against a limit of 1200.
        var end = Environment.TickCount64 + ms;
        Pump(() => Environment.TickCount64 >= end, ms + 1000);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
