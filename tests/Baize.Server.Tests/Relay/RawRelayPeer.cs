/*
 * Connects to a relay over LiteNetLib without the real client, so tests can send frames that
 * client would not build. The constructor starts the network and sends the protocol version and
 * token as connection data. Callbacks then note the op of incoming frames and whether the
 * connection has ended, and tests poll HasReceived and IsDisconnected. Wait for the Welcome op
 * before sending room requests.
 */
using System.Net;
using System.Net.Sockets;
using Baize.Net.Codec;
using Baize.Net.Relay;
using LiteNetLib;

namespace Baize.Server.Tests.Relay;

/// <summary>A bare connection that can put any bytes on the wire, for hostile-client tests.</summary>
public sealed class RawRelayPeer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _manager;
    private LiteNetPeer? _peer;

    public RawRelayPeer(int port, string token)
    {
        // With UnsyncedEvents, LiteNetLib raises the callbacks from its own thread and nobody has
        // to poll. That is why Received is locked and IsDisconnected is volatile.
        _manager = new LiteNetManager(this) { IPv6Enabled = false, UnsyncedEvents = true };
        _manager.Start();
        using var w = new PooledBufferWriter();
        w.WriteByte(RelayFrame.ProtocolVersion);
        PayloadCodec.Write(w, token);
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), w.WrittenSpan);
    }

    /// <summary>
    /// Filled on the network thread under a lock on the list itself. Read it through HasReceived,
    /// or take the same lock.
    /// </summary>
    public List<RelayOp> Received { get; } = [];

    public volatile bool IsDisconnected;

    public void Send(ReadOnlySpan<byte> frame, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered) => _peer!.Send(frame, delivery);

    public void SendControl(RelayOp op, object?[] fields)
    {
        using var w = new PooledBufferWriter();
        RelayFrame.WriteControl(w, op, fields);
        Send(w.WrittenSpan);
    }

    public bool HasReceived(RelayOp op)
    {
        lock (Received)
        {
            return Received.Contains(op);
        }
    }

    public void Dispose() => _manager.Stop();

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (reader.AvailableBytes > 0)
        {
            lock (Received)
            {
                // Only the first byte, the op, is kept and the fields are ignored. The length
                // check above keeps an empty packet from being read past its end.
                Received.Add((RelayOp)reader.RawData[reader.Position]);
            }
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => IsDisconnected = true;

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    /// <summary>
    /// This peer only dials out, so it turns down anyone who tries to connect to it.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
