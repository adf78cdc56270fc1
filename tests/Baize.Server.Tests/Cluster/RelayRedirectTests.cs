using System.Net;
using System.Net.Sockets;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Tests.Relay;

namespace Baize.Server.Tests.Cluster;

/// <summary>A join for a room another node holds: the client is sent there with its token and asks again.</summary>
public sealed class RelayRedirectTests
{
    /// <summary>This node's rooms in memory; every other name, and any random join, is said to be at <see cref="Elsewhere"/>.</summary>
    private sealed class ElsewhereDirectory(InMemoryRoomDirectory local) : IRoomDirectory
    {
        public RoomLocation? Elsewhere { get; set; }

        public long Version => local.Version;

        public int Count => local.Count;

        public IEnumerable<Room> All => local.All;

        public bool TryAdd(Room room) => local.TryAdd(room);

        public bool TryGet(string name, out Room room) => local.TryGet(name, out room);

        public void Remove(Room room) => local.Remove(room);

        public void Publish(Room room) => local.Publish(room);

        public Room? FindRandom(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) => local.FindRandom(expected, expectedMaxPlayers);

        public IReadOnlyList<RoomListing> ListVisible(int max) => local.ListVisible(max);

        public bool TryLocateElsewhere(string name, out RoomLocation location)
        {
            location = Elsewhere is { } at ? at with { Name = name } : null!;
            return Elsewhere is not null;
        }

        public RoomLocation? FindRandomElsewhere(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) => Elsewhere;
    }

    private static int ClosedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Theory]
    // Where the other node is, how the client asks, and what the game hears.
    [InlineData("live", "random", "joined")]
    [InlineData("live", "name", "joined")]
    [InlineData("live-without-the-room", "name", "join failed 32758")]
    [InlineData("dead", "random", "random failed 32760")]
    public async Task A_join_for_a_room_on_another_node_follows_it_there_or_fails_as_the_game_expects(string node, string ask, string heard)
    {
        ElsewhereDirectory? home = null;
        await using var relay = new RelayFixture(directory: local => home = new ElsewhereDirectory(local));
        await using var holder = new RelayFixture();
        var port = node == "dead" ? ClosedPort() : holder.Port;
        home!.Elsewhere = new RoomLocation("t1", "holder", "127.0.0.1", port);

        // The room's first player is at the node that holds it.
        var host = relay.Connected("anna", s => s.Port = holder.Port);
        Assert.True(host.CreateRoom(node == "live-without-the-room" ? "other" : "t1", new RoomOptions { MaxPlayers = 2, IsVisible = true, IsOpen = true }));
        relay.Pump(() => host.InRoom);

        var guest = relay.Connected("ben");
        var outcome = "";
        guest.JoinRoomFailed += (code, _) => outcome = $"join failed {code}";
        guest.JoinRandomFailed += (code, _) => outcome = $"random failed {code}";
        guest.JoinedRoom += () => outcome = "joined";
        Assert.True(ask == "random" ? guest.JoinRandomRoom(null, 2) : guest.JoinRoom("t1"));
        relay.Pump(() => outcome.Length > 0, 10000);

        Assert.Equal(heard, outcome);
        Assert.Equal(1, relay.Server.Redirects);
        if (heard == "joined")
        {
            Assert.Equal("t1", guest.CurrentRoom!.Name);
            Assert.Equal($"127.0.0.1:{holder.Port}", guest.RelayEndpoint);
            relay.Pump(() => host.CurrentRoom!.PlayerCount == 2);
        }
        else if (node == "dead")
        {
            // Gone from a node that does not answer, the client is back on the one it was given.
            Assert.Equal($"127.0.0.1:{relay.Port}", guest.RelayEndpoint);
        }
    }
}
