/*
 * Checks the in-process realtime relay with two clients of one LoopbackRelay: who receives an
 * event, whether payloads are copied, how the master role moves after a lost connection, and how
 * random joins filter rooms. Each test acts on one client and then calls Service on the clients
 * concerned before it asserts on their callbacks or room state.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;

namespace Baize.Engine.Tests.Platform;

public class LoopbackRelayTests
{
    /// <summary>
    /// Returns two clients in the same room with a as master, since a creates the room before b
    /// joins. Both are serviced here, so tests start with the setup already processed.
    /// </summary>
    private static (LoopbackRelay relay, LoopbackRealtimeClient a, LoopbackRealtimeClient b) TwoInRoom(int playerTtl = 0)
    {
        var relay = new LoopbackRelay();
        var a = relay.CreateClient();
        var b = relay.CreateClient();
        a.Connect(new RealtimeAuth("alice", "t"));
        b.Connect(new RealtimeAuth("bob", "t"));
        a.CreateRoom("r1", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = playerTtl });
        b.JoinRoom("r1");
        a.Service();
        b.Service();
        return (relay, a, b);
    }

    /// <summary>
    /// The sender a is also the master, so MasterClient reaches a alone, Others reaches b alone,
    /// and All echoes the event back to a.
    /// </summary>
    [Theory]
    [InlineData(ReceiverGroup.Others, false, true)]
    [InlineData(ReceiverGroup.All, true, true)]
    [InlineData(ReceiverGroup.MasterClient, true, false)]
    public void EventsReachTheirReceiversWithTheSendersActor(ReceiverGroup group, bool masterGets, bool otherGets)
    {
        var (_, a, b) = TwoInRoom();
        var gotA = new List<RealtimeEvent>();
        var gotB = new List<RealtimeEvent>();
        a.EventReceived += gotA.Add;
        b.EventReceived += gotB.Add;

        a.RaiseEvent(30, new object?[] { 1, "x" }, new RaiseEventOptions(group), new SendOptions(DeliveryMode.Reliable));
        a.Service();
        b.Service();

        Assert.Equal(masterGets, gotA.Count == 1);
        Assert.Equal(otherGets, gotB.Count == 1);
        Assert.All(gotA.Concat(gotB), e => Assert.Equal(a.LocalPlayer!.ActorNumber, e.Sender));
    }

    [Fact]
    public void PayloadIsCopiedOnSend()
    {
        var (_, a, b) = TwoInRoom();
        object? received = null;
        b.EventReceived += e => received = e.Content;
        var frame = new[] { 1f, 2f };
        a.RaiseEvent(5, frame, new RaiseEventOptions(), new SendOptions());
        // Changed after the send but before b is serviced: a relay that queued the array itself
        // would deliver 99 here.
        frame[0] = 99f;
        b.Service();
        Assert.Equal(new[] { 1f, 2f }, (float[])received!);
    }

    [Fact]
    public void MasterPassesOnWhenItDropsAndComesBackAsNonMasterWithItsActor()
    {
        // The 60-second time to live holds a's place after the drop, so b sees a leave as inactive
        // and a can rejoin under the same actor number.
        var (_, a, b) = TwoInRoom(playerTtl: 60_000);
        var actorA = a.LocalPlayer!.ActorNumber;
        Assert.True(a.IsMasterClient);
        RealtimePlayer? left = null;
        b.PlayerLeftRoom += p => left = p;

        a.SimulateConnectionLoss();
        b.Service();
        Assert.True(left!.IsInactive);
        Assert.True(b.IsMasterClient);

        Assert.True(a.ReconnectAndRejoin());
        a.Service();
        b.Service();
        Assert.Equal(actorA, a.LocalPlayer!.ActorNumber);
        // The role stays with b, which took it over while a was away.
        Assert.False(a.IsMasterClient);
        // The rejoined client takes its old place, so the count is 2 and not 3.
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void JoinRandomMatchesExpectedPropertiesOnly()
    {
        var relay = new LoopbackRelay();
        var host = relay.CreateClient();
        host.Connect(new RealtimeAuth("h", "t"));
        host.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = { ["fee"] = 100 },
            CustomRoomPropertiesForLobby = ["fee"],
        });
        var guest = relay.CreateClient();
        guest.Connect(new RealtimeAuth("g", "t"));
        short? failed = null;
        guest.JoinRandomFailed += (code, _) => failed = code;

        // The only room was published to the lobby with fee 100, so asking for 50 must fail even
        // though a seat is free.
        guest.JoinRandomRoom(new Dictionary<string, object?> { ["fee"] = 50 }, 2);
        guest.Service();
        Assert.Equal(RealtimeErrorCode.NoRandomMatchFound, failed);

        guest.JoinRandomRoom(new Dictionary<string, object?> { ["fee"] = 100 }, 2);
        guest.Service();
        Assert.True(guest.InRoom);
    }
}
