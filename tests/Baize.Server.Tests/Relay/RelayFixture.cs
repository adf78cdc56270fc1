using Baize.Engine.Platform.Realtime;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Baize.Server.Tests.Relay;

/// <summary>A real relay on a loopback port and real clients, pumped by hand like game frames.</summary>
public sealed class RelayFixture : IAsyncDisposable
{
    private readonly ClientPump _pump = new();

    /// <param name="configure">Changes to the relay's options.</param>
    /// <param name="log">The relay's log.</param>
    /// <param name="directory">Wraps the in-memory directory, for tests of rooms held by other nodes.</param>
    public RelayFixture(Action<RelayOptions>? configure = null, Microsoft.Extensions.Logging.ILogger<RelayServer>? log = null,
        Func<InMemoryRoomDirectory, IRoomDirectory>? directory = null)
    {
        Options = new RelayOptions
        {
            Port = 0,
            SweepIntervalMs = 20,
            LobbyListIntervalMs = 30,
            DisconnectTimeoutMs = 2000,
        };
        configure?.Invoke(Options);
        var options = Microsoft.Extensions.Options.Options.Create(Options);
        Ledger = new MatchOutcomeLedger(options);
        Directory = new InMemoryRoomDirectory();
        Server = new RelayServer(options, new TestTokenVerifier(), directory?.Invoke(Directory) ?? Directory, Ledger, TimeProvider.System, log ?? NullLogger<RelayServer>.Instance);
        Server.Start();
    }

    public RelayOptions Options { get; }

    public RelayServer Server { get; }

    public MatchOutcomeLedger Ledger { get; }

    public InMemoryRoomDirectory Directory { get; }

    public int Port => Server.Ports[0];

    public RelayClient Client(Action<RelayClientSettings>? configure = null)
    {
        var settings = new RelayClientSettings { Port = Port, DisconnectTimeoutMs = 2000 };
        configure?.Invoke(settings);
        var client = new RelayClient(settings);
        return _pump.Add(client, client.Service);
    }

    /// <summary>A connected client for the given backend id, already on the master server.</summary>
    public RelayClient Connected(string userId, Action<RelayClientSettings>? configure = null)
    {
        var client = Client(configure);
        Assert.True(client.Connect(new RealtimeAuth(userId, "valid:" + userId)));
        Pump(() => client.State == ClientState.ConnectedToMaster);
        return client;
    }

    /// <summary>Two players in one fresh room: the creator (master, actor 1) and the joiner.</summary>
    public (RelayClient Host, RelayClient Guest) Pair(string room, RoomOptions? options = null, Action<RelayClientSettings>? configure = null)
    {
        var host = Connected("host-" + room, configure);
        var guest = Connected("guest-" + room, configure);
        Assert.True(host.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30000 }));
        Pump(() => host.InRoom);
        Assert.True(guest.JoinRoom(room));
        Pump(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2);
        return (host, guest);
    }

    /// <summary>Services every client until the condition holds; fails the test after the timeout.</summary>
    public void Pump(Func<bool> until, int timeoutMs = 5000) => _pump.Pump(until, timeoutMs);

    /// <summary>Services every client for a while, for checks that something does not happen.</summary>
    public void PumpFor(int ms) => _pump.PumpFor(ms);

    public async ValueTask DisposeAsync()
    {
        _pump.Dispose();
        await Server.DisposeAsync();
    }
}
