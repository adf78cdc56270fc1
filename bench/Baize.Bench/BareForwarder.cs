using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Baize.Net.Codec;
using LiteNetLib;

namespace Baize.Bench;

/// <summary>
/// The relay benchmark's baseline: LiteNetLib managers that accept every connection and forward each
/// datagram, as it came and with the delivery it came with, to the other peer of its room (the bench's
/// connection j is in room j / 2). No rooms, no checks, no budgets: what LiteNetLib alone costs. One
/// manager is the plainest form; the bench gives it as many as the relay has shards, so both listen on
/// as many sockets with as many network threads and the load reaches both the same way. Like the relay
/// it runs events straight off the socket and wakes the receiver's network pass for each datagram, so
/// neither side waits out a tick the other does not.
/// </summary>
internal sealed class BareForwarder : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetPeer?[] _peers;
    private readonly List<LiteNetManager> _managers = [];

    public BareForwarder(int connections, int managers, int disconnectTimeoutMs)
    {
        _peers = new LiteNetPeer?[connections];
        for (var i = 0; i < Math.Max(1, managers); i++)
        {
            var manager = new LiteNetManager(this)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                DisconnectTimeout = disconnectTimeoutMs,
                UpdateTime = 1,
            };
            if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
            {
                Dispose();
                throw new InvalidOperationException("the bare forwarder could not listen");
            }

            _managers.Add(manager);
        }
    }

    public IReadOnlyList<int> Ports => _managers.Select(m => m.LocalPort).ToList();

    public void Dispose() => _managers.ForEach(m => m.Stop());

    public void OnConnectionRequest(LiteConnectionRequest request)
    {
        // The bench's connection data: a version byte, then the codec string "bench-<j>".
        var data = request.Data;
        var bytes = data.RawData.AsSpan(data.Position, data.AvailableBytes);
        if (bytes.Length < 2 || !PayloadCodec.TryDecode(bytes[1..], out var value, out _) || value is not string token ||
            !token.StartsWith("bench-", StringComparison.Ordinal) ||
            !int.TryParse(token.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var j) || j >= _peers.Length)
        {
            request.Reject();
            return;
        }

        var peer = request.Accept();
        peer.Tag = j;
        Volatile.Write(ref _peers[j], peer);
    }

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int j || Volatile.Read(ref _peers[j ^ 1]) is not { } other)
        {
            return;
        }

        other.Send(reader.RawData, reader.Position, reader.AvailableBytes, deliveryMethod);
        other.NetManager.TriggerUpdate();
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
