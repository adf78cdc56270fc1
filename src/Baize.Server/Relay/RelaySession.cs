using System.Buffers.Binary;
using Baize.Net.Codec;
using Baize.Net.Relay;
using Baize.Server.Hosting;
using LiteNetLib;

namespace Baize.Server.Relay;

/// <summary>
/// One verified connection. The user id comes from the backend's token, never from the client.
/// Room membership is owned by the room loops; the network thread only reads it to route frames.
/// </summary>
public sealed class RelaySession
{
    private readonly LiteNetPeer _peer;
    private int _busy;
    private int _disconnected;
    private Room? _room;
    private readonly bool _sendAtOnce;
    private int _streamSequence;

    internal RelaySession(LiteNetPeer peer, string userId, bool sendAtOnce = false)
    {
        _peer = peer;
        UserId = userId;
        _sendAtOnce = sendAtOnce;
    }

    public string UserId { get; }

    public bool IsDisconnected => Volatile.Read(ref _disconnected) != 0;

    /// <summary>The room this session is in or is joining.</summary>
    internal Room? Room
    {
        get => Volatile.Read(ref _room);
        set => Volatile.Write(ref _room, value);
    }

    /// <summary>The frame rate limit; touched only by the shard's receive path.</summary>
    internal TokenBucket Frames;

    internal int MalformedFrames;

    /// <summary>Claims the single in-flight room operation (create, join, leave).</summary>
    internal bool TryBeginOperation() => Interlocked.CompareExchange(ref _busy, 1, 0) == 0;

    internal void EndOperation() => Volatile.Write(ref _busy, 0);

    internal void ClearRoom(Room room) => Interlocked.CompareExchange(ref _room, null, room);

    /// <summary>Marks the session gone; full fence so a join racing with it sees the flag.</summary>
    internal bool MarkDisconnected() => Interlocked.Exchange(ref _disconnected, 1) == 0;

    internal void Send(ReadOnlySpan<byte> frame, DeliveryMethod delivery)
    {
        if (IsDisconnected)
        {
            return;
        }

        try
        {
            if (delivery == DeliveryMethod.Sequenced && frame.Length > 1 && frame[0] == (byte)RelayOp.Event)
            {
                SendStream(frame);
            }
            else
            {
                _peer.Send(frame, delivery);
            }

            if (_sendAtOnce)
            {
                // The datagram leaves on the shard's next network pass; wake that pass now rather
                // than let the frame wait out the tick. The wake-up allocates nothing.
                _peer.NetManager.TriggerUpdate();
            }
        }
        catch (TooBigPacketException)
        {
            // Only unreliable frames can be too big; such a frame is lost like any unreliable one.
        }
    }

    /// <summary>
    /// A stream frame goes unreliable under a sequence of this connection's own, and the client drops one
    /// older than the last it took. LiteNetLib's sequenced channel would keep order too, but it holds each
    /// last packet for resending and never returns the one it replaces to its pool: at the relay's rates
    /// that was a new packet, and garbage, for every frame forwarded.
    /// </summary>
    private void SendStream(ReadOnlySpan<byte> frame)
    {
        const int maxOnStack = 2048;
        var length = frame.Length + RelayFrame.StreamPrefixSize - 1;
        var stream = length <= maxOnStack ? stackalloc byte[length] : new byte[length];
        stream[0] = (byte)RelayOp.StreamEvent;
        BinaryPrimitives.WriteUInt16LittleEndian(stream[1..], (ushort)Interlocked.Increment(ref _streamSequence));
        frame[1..].CopyTo(stream[RelayFrame.StreamPrefixSize..]);
        _peer.Send(stream, DeliveryMethod.Unreliable);
    }

    internal void SendControl(RelayOp op, object?[] fields)
    {
        using var writer = new PooledBufferWriter();
        RelayFrame.WriteControl(writer, op, fields);
        Send(writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    internal void Fail(RelayOp op, short code, string message) =>
        SendControl(RelayOp.OperationFailed, [(int)op, (int)code, message]);

    internal void Disconnect() => _peer.NetManager.DisconnectPeer(_peer);

    public override string ToString() => $"session '{UserId}'";
}
