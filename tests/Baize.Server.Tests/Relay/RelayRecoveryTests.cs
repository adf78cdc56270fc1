/*
 * Tests what becomes of seats and rooms when players drop, leave, return or run out of time. Tests
 * use a RelayFixture with real clients, subscribe to room callbacks before causing the change, and
 * pump until the callbacks have fired. A dropped player stays in the room as inactive for
 * PlayerTtlMs and can rejoin under its old actor number, while LeaveRoom gives up the seat at
 * once. An empty room lasts for EmptyRoomTtlMs.
 */
using Baize.Engine.Platform.Realtime;

namespace Baize.Server.Tests.Relay;

public class RelayRecoveryTests
{
    private static readonly SendOptions Reliable = new(DeliveryMode.Reliable);

    [Fact]
    public async Task A_dropped_master_rejoins_with_its_actor_number_as_non_master()
    {
        await using var relay = new RelayFixture(o => o.SimulatePacketLossPercent = 10);
        var (host, guest) = relay.Pair("rejoin", configure: s => s.SimulatePacketLossPercent = 10);
        RealtimePlayer? left = null;
        RealtimePlayer? newMaster = null;
        RealtimePlayer? entered = null;
        guest.PlayerLeftRoom += p => left = p;
        guest.MasterClientSwitched += p => newMaster = p;
        guest.PlayerEnteredRoom += p => entered = p;
        string? roomAtDrop = null;
        // Reads the room inside the callback, because the client must still know its room at the
        // moment it reports the drop.
        host.Disconnected += _ => roomAtDrop = host.CurrentRoom?.Name;

        host.Disconnect();
        relay.Pump(() => left is not null && newMaster is not null);
        Assert.Equal("rejoin", roomAtDrop);
        // Pair gives the room a player time-to-live of 30 seconds, so the drop is reported as
        // inactive and the seat is kept for actor 1.
        Assert.True(left!.IsInactive);
        Assert.Equal(1, left.ActorNumber);
        Assert.Equal(2, newMaster!.ActorNumber);
        Assert.True(guest.IsMasterClient);

        Assert.True(host.ReconnectAndRejoin());
        relay.Pump(() => host.InRoom && entered is not null);
        Assert.Equal(1, host.LocalPlayer!.ActorNumber);
        // Mastership passed to actor 2 during the absence, and coming back does not return it,
        // even though the host created the room.
        Assert.False(host.IsMasterClient);
        Assert.Equal(2, host.CurrentRoom!.MasterClientId);
        Assert.Equal(1, entered!.ActorNumber);
        Assert.False(entered.IsInactive);

        // The returning player asks the new master for the match, as the game does after a rejoin.
        var requests = new List<int>();
        guest.EventReceived += e => requests.Add(e.Sender);
        host.RaiseEvent(51, null, new RaiseEventOptions(ReceiverGroup.MasterClient), Reliable);
        relay.Pump(() => requests.Count == 1);
        Assert.Equal(1, requests[0]);
    }

    [Fact]
    public async Task A_new_connection_takes_over_a_seat_the_relay_still_thinks_is_live()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("takeover");
        // Pair named its guest "guest-" plus the room name, so this second client has the same
        // user id while the first is still connected. The relay finds the seat by that id.
        var again = relay.Connected("guest-takeover");
        Assert.True(again.RejoinRoom("takeover"));
        relay.Pump(() => again.InRoom);
        Assert.Equal(2, again.LocalPlayer!.ActorNumber);
        // The seat can belong to one connection only, so the older client must lose its own.
        relay.Pump(() => !guest.IsConnected);

        var got = new List<RealtimeEvent>();
        again.EventReceived += got.Add;
        host.RaiseEvent(7, 1, new RaiseEventOptions(), Reliable);
        relay.Pump(() => got.Count == 1);
        // Still two players: the takeover reused the seat instead of adding a third.
        Assert.Equal(2, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task Leaving_for_good_frees_the_seat_and_a_rejoin_then_fails()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("leave");
        RealtimePlayer? left = null;
        host.PlayerLeftRoom += p => left = p;
        var backOnMaster = false;
        guest.ConnectedToMaster += () => backOnMaster = true;
        Assert.True(guest.LeaveRoom());
        // The guest must be back on the master server before it can ask to rejoin, so the wait
        // covers both sides of the departure.
        relay.Pump(() => left is not null && backOnMaster);
        // Leaving on purpose ignores the 30 second time-to-live: the player is not kept as
        // inactive and is gone from the host's list.
        Assert.False(left!.IsInactive);
        Assert.Null(host.CurrentRoom!.GetPlayer(2));

        short? code = null;
        guest.JoinRoomFailed += (c, _) => code = c;
        Assert.True(guest.RejoinRoom("leave"));
        relay.Pump(() => code is not null);
        Assert.Equal(RealtimeErrorCode.JoinFailedWithRejoinerNotFound, code);
    }

    [Fact]
    public async Task An_inactive_player_leaves_for_good_when_its_time_to_live_runs_out()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("ttl", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 300 });
        var departures = new List<bool>();
        host.PlayerLeftRoom += p => departures.Add(p.IsInactive);
        guest.Disconnect();
        // One player is reported twice: first as inactive when it drops, then as gone for good
        // about 300 ms later.
        relay.Pump(() => departures.Count == 2);
        Assert.Equal([true, false], departures);

        // The seat is free again for someone new.
        var third = relay.Connected("third");
        third.JoinRoom("ttl");
        relay.Pump(() => third.InRoom);
        // The freed seat is reused but its actor number is not: the newcomer is 3, not 2.
        Assert.Equal(3, third.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public async Task A_room_empties_and_disappears_after_its_empty_room_time_to_live()
    {
        await using var relay = new RelayFixture();
        var owner = relay.Connected("owner");
        owner.CreateRoom("empty", new RoomOptions { MaxPlayers = 2, EmptyRoomTtlMs = 2000 });
        relay.Pump(() => owner.InRoom);
        // Taken before the leave is sent, so the relay can't have started its countdown earlier
        // and the 2000 ms check below holds on a slow machine too.
        var started = Environment.TickCount64;
        owner.LeaveRoom();
        relay.Pump(() => !owner.InRoom);

        // Still there within the time-to-live: someone can walk in (the time-to-live leaves room for a
        // loaded machine to connect the visitor before it runs out).
        var visitor = relay.Connected("visitor");
        visitor.JoinRoom("empty");
        relay.Pump(() => visitor.InRoom);
        visitor.LeaveRoom();
        relay.Pump(() => !visitor.InRoom);

        // The room is empty for the second time. The default wait of five seconds is long enough
        // for the two second time-to-live.
        relay.Pump(() => relay.Directory.Count == 0);
        Assert.True(Environment.TickCount64 - started >= 2000);
        short? code = null;
        visitor.JoinRoomFailed += (c, _) => code = c;
        visitor.JoinRoom("empty");
        relay.Pump(() => code is not null);
        Assert.Equal(RealtimeErrorCode.GameDoesNotExist, code);
    }

    [Fact]
    public async Task A_room_whose_players_all_dropped_waits_for_them_within_their_time_to_live()
    {
        await using var relay = new RelayFixture();
        // With an empty-room time-to-live of 0, only the seats held for dropped players can keep
        // this room alive.
        var (host, guest) = relay.Pair("both-drop", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 5000, EmptyRoomTtlMs = 0 });
        host.Disconnect();
        guest.Disconnect();
        relay.Pump(() => !host.IsConnected && !guest.IsConnected);
        // At the fixture's sweep interval of 20 ms this allows about ten sweeps, any of which
        // could have removed the room.
        relay.PumpFor(200);
        Assert.Equal(1, relay.Directory.Count);

        host.ReconnectAndRejoin();
        relay.Pump(() => host.InRoom);
        Assert.Equal(1, host.LocalPlayer!.ActorNumber);
        // The host is the only active player after its return and so is master, while the guest's
        // seat is still held as inactive.
        Assert.True(host.IsMasterClient);
        Assert.True(host.CurrentRoom!.GetPlayer(2)!.IsInactive);
    }
}
