/*
 * Tests the relay's wire format and how RelayClient copes with bad input. The first tests read and
 * write frames directly through RelayFrame; the others start a LiteNetLib listener on loopback
 * that plays the relay, and pump a real client against it. The private helpers build the bytes the
 * fake relay sends. Each fake relay must send Welcome and JoinedRoom before its events, and is
 * stopped in a finally block.
 */
using System.Buffers.Binary;
using System.Net;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Codec;
using Baize.Net.Relay;
using LiteNetLib;

namespace Baize.Net.Tests.Relay;

public class RelayFrameTests
{
    /// <summary>
    /// The frames are an op alone, an array with no entries, an Int where the array belongs, and an
    /// array of two Ints. The last one is well formed, so it fails only when field 0 is asked for
    /// as a string.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)RelayOp.Welcome })]
    [InlineData(new byte[] { (byte)RelayOp.Welcome, (byte)PayloadType.ObjectArray, 0 })]
    [InlineData(new byte[] { (byte)RelayOp.Welcome, (byte)PayloadType.Int, 1, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)RelayOp.Welcome, (byte)PayloadType.ObjectArray, 2, (byte)PayloadType.Int, 1, 0, 0, 0, (byte)PayloadType.Int, 1, 0, 0, 0 })]
    public void Short_or_mistyped_control_frames_fail_as_codec_errors(byte[] frame)
    {
        Assert.Throws<CodecException>(() =>
        {
            var f = RelayFrame.ReadFields(frame, 0);
            _ = RelayFrame.String(f, 0);
            _ = RelayFrame.Int(f, 1);
        });
    }

    [Fact]
    public void A_raise_frame_carries_code_receivers_targets_and_payload_in_place()
    {
        using var w = new PooledBufferWriter();
        RelayFrame.WriteRaise(w, 50, RelayReceivers.Targets, [7, 9], "snapshot");
        var frame = w.WrittenSpan;
        // Four single bytes come first: op, code, receivers and target count. The two targets
        // follow as little-endian Int32 at offsets 4 and 8, which puts the payload at 4 + 2 * 4 =
        // 12.
        Assert.Equal([(byte)RelayOp.RaiseEvent, 50, (byte)RelayReceivers.Targets, 2], frame[..4].ToArray());
        Assert.Equal(7, BinaryPrimitives.ReadInt32LittleEndian(frame[4..]));
        Assert.Equal(9, BinaryPrimitives.ReadInt32LittleEndian(frame[8..]));
        Assert.Equal("snapshot", PayloadCodec.Decode(frame[12..]));
        // One target over the maximum must throw. This comes after the reads above because it uses
        // the same writer whose memory the frame span views.
        Assert.Throws<CodecException>(() => RelayFrame.WriteRaise(w, 1, RelayReceivers.Targets, new int[RelayFrame.MaxTargets + 1], null));
    }

    [Fact]
    public void The_client_drops_garbage_from_a_relay_and_keeps_delivering()
    {
        // A fake relay that welcomes the client into a room, then sends junk between two good events.
        var listener = new EventBasedLiteNetListener();
        // With UnsyncedEvents LiteNetLib raises the listener's events from its own thread, so the
        // test need not poll the fake relay.
        var fake = new LiteNetManager(listener) { IPv6Enabled = false, UnsyncedEvents = true };
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            Send(peer, RelayOp.Welcome, ["u1", 0]);
            Send(peer, RelayOp.JoinedRoom, ["r", 1, 1, 2, true, true, 0, 0, null, new object?[] { new object?[] { 1, "u1", false, null } }, true, null]);
            // Content 1 and content 2 enclose the junk. Ordered delivery means that 2 can arrive
            // only after the client has been through all four bad frames.
            peer.Send(Event(5, 2, PayloadCodec.Encode(1)), DeliveryMethod.ReliableOrdered);
            // The bad frames are an event cut off before its sender, a payload that does not
            // decode, an array that claims 9 entries but holds none, and an unknown op.
            peer.Send(new byte[] { (byte)RelayOp.Event, 5 }, DeliveryMethod.ReliableOrdered);
            peer.Send(Event(5, 2, [99]), DeliveryMethod.ReliableOrdered);
            peer.Send(new byte[] { (byte)RelayOp.PlayerEntered, (byte)PayloadType.ObjectArray, 9 }, DeliveryMethod.ReliableOrdered);
            peer.Send(new byte[] { 250, 1, 2 }, DeliveryMethod.ReliableOrdered);
            peer.Send(Event(5, 2, PayloadCodec.Encode(2)), DeliveryMethod.ReliableOrdered);
        };
        // Port 0 lets the system pick a free port, so LocalPort is read only after the start.
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        using var client = new RelayClient(new RelayClientSettings { Port = fake.LocalPort });
        try
        {
            var got = new List<object?>();
            client.EventReceived += e => got.Add(e.Content);
            Assert.True(client.Connect(new RealtimeAuth("u1", "t")));
            var deadline = Environment.TickCount64 + 5000;
            // The deadline turns a lost event into a failed assertion below instead of a hang.
            while (got.Count < 2 && Environment.TickCount64 < deadline)
            {
                client.Service();
                Thread.Sleep(2);
            }

            Assert.Equal([1, 2], got);
            Assert.True(client.InRoom);
            // Each of the four bad frames counts as one drop, and none of them took the client out
            // of the room.
            Assert.Equal(4, client.DroppedEvents);
        }
        finally
        {
            fake.Stop();
        }
    }

    [Fact]
    public void The_client_takes_only_stream_frames_newer_than_the_last_across_the_wrap()
    {
        // A fake relay that sends stream frames late, doubled and across the sequence's wrap.
        ushort[] sequences = [65534, 65535, 65535, 0, 65533, 1];
        var listener = new EventBasedLiteNetListener();
        var fake = new LiteNetManager(listener) { IPv6Enabled = false, UnsyncedEvents = true };
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            Send(peer, RelayOp.Welcome, ["u1", 0]);
            Send(peer, RelayOp.JoinedRoom, ["r", 1, 1, 2, true, true, 0, 0, null, new object?[] { new object?[] { 1, "u1", false, null } }, true, null]);
            for (var i = 0; i < sequences.Length; i++)
            {
                // Reliable here, so the frames arrive in exactly this order.
                peer.Send(Stream(sequences[i], 5, 2, PayloadCodec.Encode(i)), DeliveryMethod.ReliableOrdered);
            }

            // A plain event with its own code marks the end. Once it arrives, the client has
            // handled every stream frame, so a missing index was dropped and is not merely late.
            peer.Send(Event(6, 2, PayloadCodec.Encode(-1)), DeliveryMethod.ReliableOrdered);
        };
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        using var client = new RelayClient(new RelayClientSettings { Port = fake.LocalPort });
        try
        {
            var got = new List<(byte Code, object? Content, int Sender)>();
            client.EventReceived += e => got.Add((e.Code, e.Content, e.Sender));
            Assert.True(client.Connect(new RealtimeAuth("u1", "t")));
            var deadline = Environment.TickCount64 + 5000;
            while (!got.Any(e => e.Code == 6) && Environment.TickCount64 < deadline)
            {
                client.Service();
                Thread.Sleep(2);
            }

            Assert.Equal([((byte)5, (object?)0, 2), (5, 1, 2), (5, 3, 2), (5, 5, 2), (6, -1, 2)], got);
        }
        finally
        {
            fake.Stop();
        }
    }

    private static byte[] Stream(ushort sequence, byte code, int sender, byte[] payload)
    {
        // Builds on the plain event frame: the op byte is replaced by the stream op and a two-byte
        // sequence, and everything from the code onward is kept. The minus one in the length
        // accounts for the event's op byte, which is not copied.
        var frame = Event(code, sender, payload);
        var stream = new byte[frame.Length + RelayFrame.StreamPrefixSize - 1];
        stream[0] = (byte)RelayOp.StreamEvent;
        BinaryPrimitives.WriteUInt16LittleEndian(stream.AsSpan(1), sequence);
        frame.AsSpan(1).CopyTo(stream.AsSpan(RelayFrame.StreamPrefixSize));
        return stream;
    }

    private static byte[] Event(byte code, int sender, byte[] payload)
    {
        // Layout is op at 0, code at 1, sender as little-endian Int32 from 2, then the payload.
        // The payload is copied unchecked, which lets a test pass bytes that do not decode.
        var frame = new byte[RelayFrame.EventHeaderSize + payload.Length];
        frame[0] = (byte)RelayOp.Event;
        frame[1] = code;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), sender);
        payload.CopyTo(frame, RelayFrame.EventHeaderSize);
        return frame;
    }

    private static void Send(LiteNetPeer peer, RelayOp op, object?[] fields)
    {
        using var w = new PooledBufferWriter();
        RelayFrame.WriteControl(w, op, fields);
        peer.Send(w.WrittenSpan, DeliveryMethod.ReliableOrdered);
    }
}
