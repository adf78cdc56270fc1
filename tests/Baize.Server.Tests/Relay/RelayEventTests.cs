/*
 * Tests how the relay forwards events: who receives them, in what order, and what happens to bad
 * or excessive traffic. Tests start a RelayFixture, join clients to a room, collect EventReceived
 * into local lists, and pump until the expected counts are reached. Loss, reordering and latency
 * come from simulation settings on the relay, the clients or both. Checks that something does not
 * happen use PumpFor, since there is no event to wait for. Hostile traffic is sent by a
 * RawRelayPeer, which runs on its own thread.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Codec;
using Baize.Net.Relay;
using LiteNetLib;

namespace Baize.Server.Tests.Relay;

public class RelayEventTests
{
    private static readonly SendOptions Reliable = new(DeliveryMode.Reliable);
    private static readonly SendOptions Unreliable = new(DeliveryMode.Unreliable);

    [Fact]
    public async Task Receivers_get_events_with_the_senders_actor_number_as_the_relay_knows_it()
    {
        await using var relay = new RelayFixture();
        var host = relay.Connected("h");
        host.CreateRoom("three", new RoomOptions { MaxPlayers = 3 });
        // Joins are awaited one at a time so that the actor numbers are fixed: h is 1, s is 2 and
        // t is 3. The expected pairs below depend on it.
        relay.Pump(() => host.InRoom);
        var second = relay.Connected("s");
        var third = relay.Connected("t");
        second.JoinRoom("three");
        relay.Pump(() => second.InRoom);
        third.JoinRoom("three");
        relay.Pump(() => third.InRoom && host.CurrentRoom!.PlayerCount == 3 && second.CurrentRoom!.PlayerCount == 3);

        var got = new Dictionary<string, List<RealtimeEvent>> { ["h"] = [], ["s"] = [], ["t"] = [] };
        host.EventReceived += e => got["h"].Add(e);
        second.EventReceived += e => got["s"].Add(e);
        third.EventReceived += e => got["t"].Add(e);

        second.RaiseEvent(1, "others", new RaiseEventOptions(ReceiverGroup.Others), Reliable);
        second.RaiseEvent(2, "all", new RaiseEventOptions(ReceiverGroup.All), Reliable);
        third.RaiseEvent(3, "master", new RaiseEventOptions(ReceiverGroup.MasterClient), Reliable);
        host.RaiseEvent(4, "to third", RaiseEventOptions.ToActors(3), Reliable);
        // The host gets events 1, 2 and 3, the second player only its own event 2, and the third
        // player 1, 2 and 4.
        relay.Pump(() => got["h"].Count == 3 && got["s"].Count == 1 && got["t"].Count == 3);
        // The counts are already right here; the extra time lets a wrongly delivered event show up
        // before the exact comparison.
        relay.PumpFor(50);

        // Pairs are (event code, sender's actor number). They are sorted because events from
        // different senders may arrive in either order.
        Assert.Equal([(1, 2), (2, 2), (3, 3)], got["h"].Select(e => ((int)e.Code, e.Sender)).Order());
        Assert.Equal([(2, 2)], got["s"].Select(e => ((int)e.Code, e.Sender)));
        Assert.Equal([(1, 2), (2, 2), (4, 1)], got["t"].Select(e => ((int)e.Code, e.Sender)).Order());
        Assert.Equal("to third", got["t"].Single(e => e.Code == 4).Content);

        // The relay's own delay is counted once per forwarded event, whatever its receivers.
        var delay = relay.Server.ForwardDelay;
        Assert.Equal(4, delay.Count);
        // The median can't exceed the largest sample, which is percentile 1. After a reset there
        // are no samples, so a percentile is NaN rather than 0.
        Assert.InRange(delay.PercentileMs(0.5), 0, delay.PercentileMs(1));
        delay.Reset();
        Assert.Equal(0, delay.Count);
        Assert.True(double.IsNaN(delay.PercentileMs(0.99)));
    }

    [Fact]
    public async Task Reliable_events_arrive_complete_and_in_order_under_heavy_loss()
    {
        // Loss is simulated on the relay here and on both clients below, so both legs of the
        // journey have to recover lost packets.
        await using var relay = new RelayFixture(o => o.SimulatePacketLossPercent = 20);
        var (host, guest) = relay.Pair("lossy", configure: s =>
        {
            s.SimulatePacketLossPercent = 20;
            s.SimulateReorderPercent = 10;
        });
        var received = new List<int>();
        guest.EventReceived += e => received.Add((int)((object?[])e.Content!)[0]!);
        for (var i = 0; i < 300; i++)
        {
            Assert.True(host.RaiseEvent(30, new object?[] { i, new Vector3(i, 0, 0), "x" }, new RaiseEventOptions(), Reliable));
            // Pumping only after every twentieth event leaves many reliable events in flight
            // together, which gives loss and reordering something to disturb.
            if (i % 20 == 0)
            {
                relay.PumpFor(5);
            }
        }

        // Resending under this much loss takes time, so the wait is 15 seconds instead of the
        // default 5.
        relay.Pump(() => received.Count == 300, 15000);
        Assert.Equal(Enumerable.Range(0, 300), received);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(80, 40, 0)]
    public async Task Events_of_every_size_arrive_whole_and_in_order_late_and_delayed(int latencyMs, int jitterMs, int reorderPercent)
    {
        await using var relay = new RelayFixture(o =>
        {
            o.SimulateLatencyMs = latencyMs;
            o.SimulateJitterMs = jitterMs;
        });
        var (host, guest) = relay.Pair("late", configure: s =>
        {
            s.SimulatePacketLossPercent = 5;
            s.SimulateReorderPercent = reorderPercent;
            s.SimulateLatencyMs = latencyMs;
            s.SimulateJitterMs = jitterMs;
        });
        var reliable = new List<(int N, string Text)>();
        var unreliable = new List<int>();
        var firstAt = TimeSpan.Zero;
        // Started once both players are in the room, so joining is not counted, and before the
        // first event is raised. With 80 ms of latency the first arrival must then read at least
        // 160 ms.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        guest.EventReceived += e =>
        {
            if (firstAt == TimeSpan.Zero) firstAt = clock.Elapsed;
            if (e.Code == 31) unreliable.Add((int)e.Content!);
            else reliable.Add(((int)((object?[])e.Content!)[0]!, (string)((object?[])e.Content!)[1]!));
        };
        // Sizes from a few bytes to near a datagram: a late one handed out in a short one's buffer must not be cut.
        static string Text(int i) => new('x', i * 37 % 1100);
        // Lengths climb by 37 and wrap at 1100: event 29 carries 1073 characters and event 30 only
        // 10, so long and short payloads are in flight side by side.
        for (var i = 0; i < 120; i++)
        {
            Assert.True(host.RaiseEvent(30, new object?[] { i, Text(i) }, new RaiseEventOptions(), Reliable));
            host.RaiseEvent(31, i, new RaiseEventOptions(), Unreliable);
            relay.PumpFor(2);
        }

        relay.Pump(() => reliable.Count == 120, 15000);
        Assert.Equal(Enumerable.Range(0, 120).Select(i => (i, Text(i))), reliable);
        // Unreliable events may be missing, so they are compared with their own sorted copy
        // instead of the full range. Sorting would hide a repeated value, which the distinct count
        // catches.
        Assert.Equal(unreliable.Order(), unreliable);
        Assert.Equal(unreliable.Distinct().Count(), unreliable.Count);
        // Delayed on the way into the relay and again on the way into the guest.
        Assert.True(firstAt.TotalMilliseconds >= 2 * latencyMs, $"first event after {firstAt.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Stream_frames_lost_on_the_way_to_a_receiver_are_not_resent_ahead_of_reliable_events()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("stream", configure: s =>
        {
            s.SimulatePacketLossPercent = 25;
            s.SimulationSeed = 3;
        });
        var frames = 0;
        // Stays at -1 until the reliable event arrives. Zero would be a valid value, as that event
        // could arrive before any frame.
        var reliableAfterFrames = -1;
        guest.EventReceived += e =>
        {
            if (e.Code == 5) frames++;
            else if (e.Code == 6) reliableAfterFrames = frames;
        };
        for (var i = 0; i < 200; i++)
        {
            host.RaiseEvent(5, new Vector3[48], new RaiseEventOptions(), Unreliable);
            relay.PumpFor(1);
        }

        Assert.True(host.RaiseEvent(6, 1, new RaiseEventOptions(), Reliable));
        relay.Pump(() => reliableAfterFrames >= 0, 15000);
        // Gives resent frames time to turn up, if there were any, before they are counted.
        relay.PumpFor(300);
        // Forwarded reliable-ordered, every lost frame would be resent and the reliable event would wait for all 200.
        Assert.InRange(frames, 1, 199);
    }

    [Fact]
    public async Task An_unreliable_event_never_arrives_after_a_newer_one_from_the_same_sender()
    {
        await using var relay = new RelayFixture(o => o.SimulatePacketLossPercent = 10);
        var (host, guest) = relay.Pair("seq", configure: s =>
        {
            s.SimulatePacketLossPercent = 10;
            s.SimulateReorderPercent = 20;
        });
        var received = new List<int>();
        guest.EventReceived += e => received.Add((int)e.Content!);
        for (var i = 0; i < 400; i++)
        {
            host.RaiseEvent(5, i, new RaiseEventOptions(), Unreliable);
            relay.PumpFor(1);
        }

        // Nobody can tell which unreliable event will be the last to arrive, so the test waits a
        // fixed time instead of for a count.
        relay.PumpFor(300);
        Assert.NotEmpty(received);
        Assert.True(received.Count < 400, "loss simulation should have cost some samples");
        Assert.Equal(received.Order(), received);
        Assert.Equal(received.Distinct().Count(), received.Count);
    }

    [Fact]
    public async Task Malformed_frames_and_payloads_are_dropped_without_harming_the_room()
    {
        await using var relay = new RelayFixture();
        // Three seats, because the raw peer joins the pair as a real member. Its frames then fail
        // for being malformed, not for coming from outside the room.
        var (host, guest) = relay.Pair("hostile", new RoomOptions { MaxPlayers = 3 });
        using var raw = new RawRelayPeer(relay.Port, "valid:mallory");
        // The raw peer needs no servicing, so a plain wait will do. The later wait pumps, which
        // also keeps host and guest serviced.
        await WaitFor(() => raw.HasReceived(RelayOp.Welcome));
        raw.SendControl(RelayOp.JoinRoom, ["hostile"]);
        relay.Pump(() => raw.HasReceived(RelayOp.JoinedRoom));

        var hostGot = new List<RealtimeEvent>();
        host.EventReceived += hostGot.Add;
        var garbage = new List<byte[]>
        {
            new byte[] { 0xEE, 1, 2, 3 },                                 // unknown op
            new byte[] { (byte)RelayOp.RaiseEvent },                      // no header
            new byte[] { (byte)RelayOp.RaiseEvent, 7, 9, 0, 0 },          // unknown receivers
            new byte[] { (byte)RelayOp.RaiseEvent, 7, 0, 200, 0 },        // too many targets
            new byte[] { (byte)RelayOp.RaiseEvent, 7, 0, 0, 99 },         // unknown payload tag
            new byte[] { (byte)RelayOp.RaiseEvent, 7, 0, 0, (byte)PayloadType.Bytes, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, // length past the end
            new byte[] { (byte)RelayOp.JoinRoom, (byte)PayloadType.ObjectArray, 5 }, // truncated fields
            new byte[] { (byte)RelayOp.SetRoomProperties, (byte)PayloadType.Int, 1, 0, 0, 0 }, // fields not an array
        };
        foreach (var frame in garbage)
        {
            raw.Send(frame);
            // Each frame goes out a second time unreliably, so eight frames give between 8 and 16
            // malformed counts.
            raw.Send(frame, DeliveryMethod.Sequenced);
        }

        guest.RaiseEvent(9, new Vector3(1, 2, 3), new RaiseEventOptions(), Reliable);
        // Every reliable copy is counted; a busy machine may drop some of the unreliable ones on the way.
        relay.Pump(() => hostGot.Count == 1 && relay.Server.MalformedFrames >= garbage.Count);
        relay.PumpFor(50);
        // Single also proves that none of the garbage was forwarded to the host: the guest's event
        // is all it got.
        Assert.Equal(new Vector3(1, 2, 3), hostGot.Single().Content);
        Assert.InRange(relay.Server.MalformedFrames, garbage.Count, 2 * garbage.Count);
        Assert.False(raw.IsDisconnected);
        Assert.Equal(3, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task A_flooding_client_is_disconnected_and_the_room_carries_on()
    {
        await using var relay = new RelayFixture(o =>
        {
            o.MaxEventsPerSecond = 100;
            o.EventBurst = 200;
        });
        var (host, guest) = relay.Pair("flood", new RoomOptions { MaxPlayers = 3 });
        using var raw = new RawRelayPeer(relay.Port, "valid:flooder");
        await WaitFor(() => raw.HasReceived(RelayOp.Welcome));
        raw.SendControl(RelayOp.JoinRoom, ["flood"]);
        relay.Pump(() => raw.HasReceived(RelayOp.JoinedRoom));

        using var w = new PooledBufferWriter();
        // The frame is built once and sent again and again, so the writer must stay alive and
        // unchanged until the flood is over.
        RelayFrame.WriteRaise(w, 5, RelayReceivers.Others, [], new Vector3[48]);
        RealtimePlayer? left = null;
        host.PlayerLeftRoom += p => left = p;

        // Flood in bursts until the relay cuts the peer off: on a busy machine the kernel drops much of one
        // long burst before the relay reads it, so a fixed count may never reach the limit.
        var flooding = System.Diagnostics.Stopwatch.StartNew();
        // The time limit stops the loop if the relay never cuts the peer off; the pump after it
        // then fails the test.
        while (!raw.IsDisconnected && flooding.Elapsed < TimeSpan.FromSeconds(20))
        {
            for (var i = 0; i < 100; i++)
            {
                raw.Send(w.WrittenSpan, DeliveryMethod.Sequenced);
            }

            relay.PumpFor(5);
        }

        relay.Pump(() => raw.IsDisconnected && left is not null);
        Assert.Equal(3, left!.ActorNumber);
        // Exactly one: the host and guest must not be cut off along with the flooder, who joined
        // third as actor 3.
        Assert.Equal(1, relay.Server.FloodDisconnects);

        // The flood's last accepted events may still be on their way to the host: count the guest's alone.
        var got = 0;
        host.EventReceived += e => got += e.Code == 1 ? 1 : 0;
        guest.RaiseEvent(1, 1, new RaiseEventOptions(), Reliable);
        relay.Pump(() => got == 1);
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, so for about five seconds, and fails the test if the
    /// condition still doesn't hold. It services no clients, so it only suits conditions that the
    /// raw peer's own thread fulfils.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition());
    }
}
