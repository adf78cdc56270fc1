using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Game.Core;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Game.Tests.Net;

/// <summary>Two game instances in one room of a loopback relay; "a" created the room and is the master client.</summary>
public sealed class MatchPeers
{
    public MatchPeers()
    {
        Relay = new LoopbackRelay(new FakeTimeProvider());
        A = new MatchPeer("alice", Relay);
        B = new MatchPeer("bob", Relay);
        A.Client.Connect(new RealtimeAuth("alice", "t"));
        B.Client.Connect(new RealtimeAuth("bob", "t"));
        Assert.True(A.Client.CreateRoom("table-1", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(B.Client.JoinRoom("table-1"));
        A.Run(() => GameManager.Instance.NameOpponent = "bob");
        B.Run(() => GameManager.Instance.NameOpponent = "alice");
        Pump();
        A.Received.Clear();
        B.Received.Clear();
    }

    public LoopbackRelay Relay { get; }

    public MatchPeer A { get; }

    public MatchPeer B { get; }

    /// <summary>Lets both instances run a few frames so everything queued is delivered and handled.</summary>
    public void Pump(int frames = 2)
    {
        for (var i = 0; i < frames; i++)
        {
            A.World.Tick(1f / 60f);
            B.World.Tick(1f / 60f);
        }
    }
}
