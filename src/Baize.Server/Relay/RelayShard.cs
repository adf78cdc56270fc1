/*
 * Runs one LiteNetLib manager on its own UDP port and passes its callbacks to the RelayServer that
 * owns it. The constructor prepares the manager and an optional layer simulating bad network
 * conditions; Start binds the socket, attaches the layer and enlarges the buffers, and Stop undoes
 * this. Received frames are forwarded only for peers whose tag holds a RelaySession, which
 * RelayServer sets when it accepts the connection.
 */
using System.Net;
using System.Net.Sockets;
using Baize.Net.Relay;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Baize.Server.Relay;

/// <summary>One UDP socket with its own network thread. Events run unsynced, straight off the socket.</summary>
internal sealed class RelayShard : ILiteNetEventListener
{
    private readonly RelayServer _server;
    private readonly int _socketBufferBytes;

    /// <summary>
    /// Null when no simulation layer was made, in which case packets pass untouched.
    /// </summary>
    private readonly NetworkConditionsLayer? _conditions;

    public RelayShard(RelayServer server, int index, RelayOptions options)
    {
        _server = server;
        Index = index;
        _socketBufferBytes = options.SocketBufferBytes;
        // Adding the index gives each shard its own seed while a run can still be repeated.
        _conditions = NetworkConditionsLayer.FromSettings(options.SimulatePacketLossPercent, options.SimulateReorderPercent,
            options.SimulationSeed + index, latencyMs: options.SimulateLatencyMs, jitterMs: options.SimulateJitterMs);
        Manager = new ShardManager(this, _conditions)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = options.PingIntervalMs,
            UpdateTime = options.UpdateTimeMs,
            UseNativeSockets = options.UseNativeSockets,
        };
    }

    public int Index { get; }

    /// <summary>Stops the shard's socket and its network simulation.</summary>
    public void Stop()
    {
        // The manager stops before the layer is disposed, because it sends its packets through
        // that layer, the disconnect messages included.
        Manager.Stop(sendDisconnectMessages: true);
        _conditions?.Dispose();
    }

    public LiteNetManager Manager { get; }

    public bool Start(IPAddress address, int port)
    {
        // The IPv6 address only fills the parameter, as IPv6 is switched off in the constructor.
        if (!Manager.Start(address, IPAddress.IPv6Loopback, port))
        {
            return false;
        }

        // Has to follow the manager's start: with port 0 the real port is known only after
        // binding.
        _conditions?.Attach(Manager.LocalPort);
        if (_socketBufferBytes > 0 && ((ShardManager)Manager).Socket is { } socket)
        {
            try
            {
                // Buffers are only ever raised: with 65536 in place, a setting of 4096 changes
                // nothing. A setting of zero or less skips this block.
                socket.ReceiveBufferSize = Math.Max(socket.ReceiveBufferSize, _socketBufferBytes);
                socket.SendBufferSize = Math.Max(socket.SendBufferSize, _socketBufferBytes);
            }
            catch (SocketException)
            {
                // The system refused the size; the shard runs on the buffers it has.
            }
        }

        return true;
    }

    public void OnConnectionRequest(LiteConnectionRequest request) => _server.OnConnectionRequest(this, request);

    public void OnPeerConnected(LiteNetPeer peer)
    {
        // The welcome goes out from the connection request, where the session is made.
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => _server.OnPeerDisconnected(peer, disconnectInfo);

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // The span points into the reader's buffer, which AutoRecycle takes back after this
        // callback, so anything kept longer must be copied, as RaiseEvent does.
        if (peer.Tag is RelaySession session)
        {
            _server.OnFrame(session, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), deliveryMethod);
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _server.OnNetworkError(endPoint, socketError);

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

    /// <summary>A manager whose socket the shard can size.</summary>
    private sealed class ShardManager(ILiteNetEventListener listener, PacketLayerBase? layer) : LiteNetManager(listener, layer)
    {
        /// <summary>
        /// Exposes the base class's IPv4 socket, which is the whole reason for this subclass.
        /// </summary>
        public Socket? Socket => _udpSocketv4;
    }
}
