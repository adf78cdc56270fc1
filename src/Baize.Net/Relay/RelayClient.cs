/*
 * Keeps one UDP connection to a relay node and runs a room session over it as a state machine.
 * Connect or a reconnect call opens the link, the Welcome frame moves the state to
 * ConnectedToMaster, a join call moves it to Joining, and a JoinedRoom frame builds the room and
 * ends in Joined. A request method returns true when its frame went to the transport; the outcome
 * comes later as a frame that HandleFrame turns into state changes and events. Service has to be
 * called regularly, because it polls the transport, checks the background limit and asks for clock
 * samples. When another node holds the room, the client drops its peer, connects there and repeats
 * the join. Outgoing frames share one writer, so each must be sent or copied before the next is
 * written.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Codec;
using LiteNetLib;

namespace Baize.Net.Relay;

/// <summary>
/// <see cref="IRealtimeClient"/> over the relay's UDP protocol. The network thread only queues what
/// arrives; every callback and event is raised from <see cref="Service"/>, on the caller's thread.
/// </summary>
public sealed class RelayClient : IRealtimeClient, ILiteNetEventListener, IDisposable
{
    private readonly RelayClientSettings _settings;
    private readonly TimeProvider _time;
    private readonly LiteNetManager _manager;
    private readonly PooledBufferWriter _writer = new(1024);
    /// <summary>
    /// RoomList and RoomListUpdated hand out this same instance and ReadRoomList refills it in
    /// place, so a caller that keeps the reference sees the contents change with the next list.
    /// </summary>
    private readonly List<RoomInfo> _roomList = [];
    /// <summary>
    /// Set by StartConnect and cleared once the transport reports the disconnection, so it is still
    /// set while the state is Disconnecting.
    /// </summary>
    private LiteNetPeer? _peer;
    /// <summary>
    /// False until the first stream frame of a connection is taken; that one is accepted whatever
    /// its number, since _lastStream then means nothing.
    /// </summary>
    private bool _streamTaken;
    private ushort _lastStream;
    /// <summary>
    /// Kept after Connect so that a reconnect or a redirect can present the same token again.
    /// </summary>
    private RealtimeAuth? _auth;
    private string? _lastRoomName;
    private bool _rejoinAfterConnect;
    /// <summary>
    /// The node in use. A redirect changes it; Connect and a disconnection the client did not ask
    /// for set it back to the configured one.
    /// </summary>
    private string _host;
    private int _port;
    /// <summary>
    /// The full field list of the last join sent, so that a redirected create can repeat its room
    /// options on the other node.
    /// </summary>
    private object?[] _lastJoinFields = [];
    /// <summary>
    /// The join to repeat once the next node sends Welcome. While it is set, Welcome does not move
    /// the state to ConnectedToMaster.
    /// </summary>
    private RelayRedirect? _redirect;
    /// <summary>
    /// True only from the moment FollowRedirect drops the peer until OnPeerDisconnected sees it,
    /// which marks that disconnection as a planned one.
    /// </summary>
    private bool _redirecting;
    private int _redirectHops;

    /// <summary>A join sent on from one node to another at most this often, so two nodes that disagree cannot bounce a client for ever.</summary>
    private const int MaxRedirects = 2;
    /// <summary>
    /// Kept apart from _state because Joining replaces JoinedLobby there; a failed join reads this
    /// to know which of the two states to return to.
    /// </summary>
    private bool _inLobby;
    private ClientState _state = ClientState.Disconnected;
    /// <summary>
    /// When not None, this overrides the transport's own reason at the next disconnection, which
    /// could not tell a background timeout from a plain disconnect call.
    /// </summary>
    private DisconnectCause _pendingCause = DisconnectCause.None;
    /// <summary>
    /// Zero means Service has not run yet, so the first call cannot be taken for a long gap.
    /// </summary>
    private long _lastService;
    private long _lastTimeSync;
    private readonly ServerClock _serverClock = new();

    /// <summary>How often the clock is sampled while a new connection has only a few samples.</summary>
    private const int WarmingSyncIntervalMs = 250;
    private string _nickName = "";
    private readonly NetworkConditionsLayer? _conditions;

    public RelayClient(RelayClientSettings settings)
    {
        _settings = settings;
        _host = settings.Host;
        _port = settings.Port;
        _time = settings.TimeProvider;
        // Made before the manager, which takes it as its packet layer in the constructor; it may
        // be null, and then packets pass unaltered.
        _conditions = NetworkConditionsLayer.FromSettings(settings.SimulatePacketLossPercent, settings.SimulateReorderPercent, settings.SimulationSeed, settings.SimulateOutages,
            settings.SimulateLatencyMs, settings.SimulateJitterMs);
        _manager = new LiteNetManager(this, _conditions)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
        };
        KeepAliveInBackgroundMs = settings.KeepAliveInBackgroundMs;
    }

    /// <summary>
    /// Fault tests: while on, nothing reaches or leaves this client, so both ends time the connection out as
    /// they would on a dead network. Needs <see cref="RelayClientSettings.SimulateOutages"/>.
    /// </summary>
    public void SimulateOutage(bool on)
    {
        if (_conditions is null)
        {
            throw new InvalidOperationException("The client was made without SimulateOutages.");
        }

        _conditions.Outage = on;
    }

    public event Action<RealtimeEvent>? EventReceived;

    public event Action<DisconnectCause>? Disconnected;

    /// <summary>
    /// Raised on Welcome and again after leaving a room, but not when Welcome leads straight into a
    /// rejoin or a redirected join.
    /// </summary>
    public event Action? ConnectedToMaster;

    public event Action? JoinedLobby;

    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<short, string>? CreateRoomFailed;

    public event Action<short, string>? JoinRoomFailed;

    public event Action<short, string>? JoinRandomFailed;

    public event Action? LeftRoom;

    public event Action<RealtimePlayer>? PlayerEnteredRoom;

    public event Action<RealtimePlayer>? PlayerLeftRoom;

    public event Action<RealtimePlayer>? MasterClientSwitched;

    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    public event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;

    public event Action<ClientState>? StateChanged;

    public ClientState State => _state;

    /// <summary>
    /// Joining, Leaving and Disconnecting count as connected too, so Service goes on sampling the
    /// clock through them.
    /// </summary>
    public bool IsConnected => _state is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>
    /// Leaves out Joining, Leaving and Disconnecting, in which an operation is still waiting for
    /// its answer.
    /// </summary>
    public bool IsConnectedAndReady => _state is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => _state == ClientState.JoinedLobby;

    /// <summary>
    /// Both halves matter: while Leaving, and inside the Disconnected callback, CurrentRoom is
    /// still set but the client no longer counts as in the room.
    /// </summary>
    public bool InRoom => _state == ClientState.Joined && CurrentRoom is not null;

    /// <summary>Shown to others as the relay's verified user id, whatever is set here.</summary>
    public string NickName
    {
        get => _nickName;
        // Null is stored as an empty string, and Welcome overwrites the value with the user id.
        set => _nickName = value ?? "";
    }

    public string? UserId { get; private set; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    public RealtimePlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true && InRoom;

    /// <summary>
    /// A 32-bit millisecond count that wraps: 2147483647 is followed by -2147483648. Compare two
    /// timestamps by the sign of their unchecked difference, not with a plain less-than.
    /// </summary>
    public int ServerTimestamp => unchecked(LocalMs() + _serverClock.OffsetMs);

    public int RoundTripTime => _peer?.RoundTripTime ?? 0;

    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    public int KeepAliveInBackgroundMs { get; set; }

    public int DisconnectTimeoutMs
    {
        get => _manager.DisconnectTimeout;
        // Values below one second are raised to it: 200 becomes 1000.
        set => _manager.DisconnectTimeout = Math.Max(1000, value);
    }

    /// <summary>Kept for the game's tuning code; the transport resends on its own schedule.</summary>
    public int QuickResendAttempts { get; set; }

    /// <summary>Kept for the game's tuning code; the transport resends on its own schedule.</summary>
    public int SentCountAllowance { get; set; }

    /// <summary>The relay node this client talks to: the configured one, or the one that holds its room.</summary>
    public string RelayEndpoint => $"{_host}:{_port}";

    /// <summary>Events whose payload could not be decoded and were dropped.</summary>
    public int DroppedEvents { get; private set; }

    public bool Connect(RealtimeAuth auth)
    {
        // One connection at a time: a call in another state changes nothing and returns false.
        if (_state != ClientState.Disconnected)
        {
            return false;
        }

        _auth = auth;
        _rejoinAfterConnect = false;
        // An earlier redirect may have left another node here, so a fresh Connect starts from the
        // configured one.
        _host = _settings.Host;
        _port = _settings.Port;
        return StartConnect();
    }

    public bool Reconnect()
    {
        // Needs the token of an earlier Connect. The node is not reset, so after a Disconnect by
        // the client this goes back to the last node used.
        if (_state != ClientState.Disconnected || _auth is null)
        {
            return false;
        }

        _rejoinAfterConnect = false;
        return StartConnect();
    }

    public bool ReconnectAndRejoin()
    {
        if (_state != ClientState.Disconnected || _auth is null || string.IsNullOrEmpty(_lastRoomName))
        {
            return false;
        }

        // Read when Welcome arrives, which then sends RejoinRoom for _lastRoomName in place of
        // raising ConnectedToMaster.
        _rejoinAfterConnect = true;
        return StartConnect();
    }

    public void Disconnect()
    {
        if (_peer is null || _state == ClientState.Disconnected)
        {
            return;
        }

        // Only the request is made here. The state becomes Disconnected, and the event is raised,
        // when OnPeerDisconnected runs with the cause stored below.
        SetState(ClientState.Disconnecting);
        _pendingCause = DisconnectCause.DisconnectByClientLogic;
        _manager.DisconnectPeer(_peer);
    }

    /// <summary>
    /// The state does not change here; it becomes JoinedLobby when the LobbyJoined frame arrives.
    /// </summary>
    public bool JoinLobby() => IsConnectedAndReady && !InRoom && SendControl(RelayOp.JoinLobby, []);

    public bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null) =>
        BeginJoin(RelayOp.CreateRoom, RoomFields(roomName, options, expectedUsers));

    public bool JoinRoom(string roomName, string[]? expectedUsers = null) =>
        BeginJoin(RelayOp.JoinRoom, [roomName, RelayFrame.StringsValue(expectedUsers)]);

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null) =>
        BeginJoin(RelayOp.JoinOrCreateRoom, RoomFields(roomName, options, expectedUsers));

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) =>
        BeginJoin(RelayOp.JoinRandomRoom, [Table(expectedProperties), expectedMaxPlayers]);

    public bool RejoinRoom(string roomName) => BeginJoin(RelayOp.RejoinRoom, [roomName]);

    public bool LeaveRoom(bool becomeInactive = false)
    {
        // The room stays readable until the LeftRoom frame clears it; if the relay refuses,
        // OperationFailed puts the state back to Joined.
        if (!InRoom || !SendControl(RelayOp.LeaveRoom, [becomeInactive]))
        {
            return false;
        }

        SetState(ClientState.Leaving);
        return true;
    }

    /// <summary>
    /// Only sends the change. The local table is updated when a RoomPropertiesChanged frame
    /// arrives, so reading a property right after this call still gives the old value.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) =>
        InRoom && SendControl(RelayOp.SetRoomProperties, [Table(properties)]);

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties) =>
        InRoom && SendControl(RelayOp.SetPlayerProperties, [Table(properties)]);

    /// <summary>
    /// The frame has a place for each flag, open first and visible second; null fills the place of
    /// the flag this call does not set.
    /// </summary>
    public bool SetRoomOpen(bool open) => InRoom && SendControl(RelayOp.SetRoomFlags, [open, null]);

    public bool SetRoomVisible(bool visible) => InRoom && SendControl(RelayOp.SetRoomFlags, [null, visible]);

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        if (!InRoom || _peer is null)
        {
            return false;
        }

        // An actor list takes precedence over the receiver group, even when it is empty: only a
        // null list lets Receivers decide.
        var targets = receivers.TargetActors;
        var group = targets is not null
            ? RelayReceivers.Targets
            : receivers.Receivers switch
            {
                ReceiverGroup.All => RelayReceivers.All,
                ReceiverGroup.MasterClient => RelayReceivers.MasterClient,
                _ => RelayReceivers.Others,
            };
        // Content that cannot be encoded is found before anything is sent, so the caller gets
        // false and the connection is not touched.
        try
        {
            RelayFrame.WriteRaise(_writer, code, group, targets, content);
        }
        catch (CodecException e)
        {
            _settings.Log?.Invoke($"[Relay] Event {code} not sent: {e.Message}");
            return false;
        }

        // Sequenced packets are not resent, and one that arrives after a newer one is dropped, so
        // only the latest state should travel that way.
        var method = delivery.Delivery == DeliveryMode.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        // LiteNetLib splits a large ReliableOrdered packet into fragments but not a Sequenced one,
        // so a big unreliable event throws here and is reported as not sent.
        try
        {
            _peer.Send(_writer.WrittenSpan, method);
        }
        catch (TooBigPacketException)
        {
            _settings.Log?.Invoke($"[Relay] Event {code} too big to send unreliably ({_writer.WrittenCount} bytes)");
            return false;
        }

        return true;
    }

    public void Service()
    {
        var now = _time.GetTimestamp();
        // Compared before _lastService is overwritten below. With a limit of 60000, a gap of 61
        // seconds between two calls ends the connection as ClientTimeout; a limit of zero or less
        // turns the check off.
        if (_lastService != 0 && IsConnected && KeepAliveInBackgroundMs > 0 &&
            _time.GetElapsedTime(_lastService, now).TotalMilliseconds > KeepAliveInBackgroundMs)
        {
            // Not serviced for longer than the background keep-alive: the app was away too long.
            _pendingCause = DisconnectCause.ClientTimeout;
            if (_peer is not null)
            {
                _manager.DisconnectPeer(_peer);
            }
        }

        _lastService = now;
        _manager.PollEvents();
        // While the clock has few samples the shorter interval wins: a configured 5000 ms becomes
        // 250, a configured 100 ms stays 100.
        var syncEveryMs = _serverClock.Warming ? Math.Min(WarmingSyncIntervalMs, _settings.TimeSyncIntervalMs) : _settings.TimeSyncIntervalMs;
        // The time was read before the poll, so a request that OnPeerConnected made during the
        // poll gives an elapsed time of zero or less and, with a positive interval, is not
        // followed by a second one.
        if (IsConnected && _time.GetElapsedTime(_lastTimeSync, now).TotalMilliseconds >= syncEveryMs)
        {
            RequestTime();
        }
    }

    public void Dispose()
    {
        // The manager goes first, because it sends and receives through the conditions layer
        // disposed next.
        _manager.Stop();
        _conditions?.Dispose();
        _writer.Dispose();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        // A new connection numbers its stream frames afresh.
        _streamTaken = false;
        // The new connection may be to another node, so samples taken from the previous one must
        // not be mixed with its clock. The state is left alone here: only Welcome shows that the
        // relay accepted the client.
        _serverClock.Reset();
        RequestTime();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A late report about a peer that has already been replaced must not tear down the current
        // connection.
        if (peer != _peer)
        {
            return;
        }

        if (_redirecting)
        {
            // Leaving one node for the one that holds the room: not a disconnection the game hears of.
            _redirecting = false;
            // Cleared before StartConnect, which stores the new peer in the same field.
            _peer = null;
            _inLobby = false;
            if (!StartConnect(quietly: true))
            {
                FailRedirect("Cannot reach the relay node that holds the room.");
            }

            return;
        }

        // A stored cause wins over the transport's reason. A rejection counts as a bad token only
        // if it carries data whose first byte says so; one without data becomes
        // ExceptionOnConnect, and the length test keeps PeekByte from reading an empty packet.
        var cause = _pendingCause != DisconnectCause.None ? _pendingCause : info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            DisconnectReason.ConnectionRejected when info.AdditionalData.AvailableBytes > 0 &&
                info.AdditionalData.PeekByte() == RelayRejectReason.Token => DisconnectCause.InvalidAuthentication,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => DisconnectCause.ExceptionOnConnect,
            _ => DisconnectCause.Exception,
        };
        _peer = null;
        _pendingCause = DisconnectCause.None;
        _inLobby = false;
        if (cause != DisconnectCause.DisconnectByClientLogic)
        {
            // The node the client was sent to may be gone; the configured one can send it on again.
            _host = _settings.Host;
            _port = _settings.Port;
        }

        // A redirected join is failed before the state changes, so the game hears of the join
        // first and of the disconnection after it. A join that was not redirected gets only the
        // Disconnected event.
        if (_redirect is not null && _state == ClientState.Joining)
        {
            FailRedirect("The relay node that holds the room did not answer.");
        }

        if (CurrentRoom is not null)
        {
            _lastRoomName = CurrentRoom.Name;
        }

        // Set before the event, so a handler may call Reconnect or ReconnectAndRejoin at once;
        // both demand the Disconnected state.
        SetState(ClientState.Disconnected);

        // The room is still readable inside the callback, so the game can remember it for a rejoin.
        Disconnected?.Invoke(cause);
        CurrentRoom = null;
        LocalPlayer = null;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // A view into the transport's own buffer, which AutoRecycle takes back after this method
        // returns, so nothing may hold on to it past HandleFrame.
        var frame = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        if (frame.Length == 0)
        {
            return;
        }

        try
        {
            HandleFrame(frame);
        }
        catch (CodecException e)
        {
            // Counts each frame that fails with a CodecException, control frames as well as
            // events.
            DroppedEvents++;
            _settings.Log?.Invoke($"[Relay] Dropped frame {(RelayOp)frame[0]}: {e.Message}");
        }
        catch (Exception e)
        {
            // A game handler that throws must not cost the events queued behind it.
            _settings.Log?.Invoke($"[Relay] A handler of {(RelayOp)frame[0]} threw: {e}");
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _settings.Log?.Invoke($"[Relay] Network error {socketError}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    /// <summary>
    /// The client only dials out, so an incoming connection request is refused.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    /// <summary>
    /// True means the attempt has begun; success shows in OnPeerConnected and then Welcome, failure
    /// in OnPeerDisconnected. Needs _auth to be set. With quietly the state is left alone, so a
    /// redirected join stays in Joining.
    /// </summary>
    private bool StartConnect(bool quietly = false)
    {
        // Started on the first connect and left running between connections until Dispose.
        if (!_manager.IsRunning && !_manager.Start())
        {
            return false;
        }

        // The local port is known only once the manager has started.
        _conditions?.Attach(_manager.LocalPort);

        // The connect request carries the protocol version byte followed by the encoded token, so
        // the relay can refuse a client before a session exists.
        _writer.Reset();
        _writer.WriteByte(RelayFrame.ProtocolVersion);
        PayloadCodec.Write(_writer, _auth!.Token);
        // Looked up before the state changes, so an unknown host returns false without a pass
        // through Connecting.
        if (!TryResolve(_host, out var address))
        {
            _settings.Log?.Invoke($"[Relay] Cannot resolve relay host '{_host}'");
            return false;
        }

        if (!quietly)
        {
            SetState(ClientState.Connecting);
        }

        _peer = _manager.Connect(new IPEndPoint(address, _port), _writer.WrittenSpan);
        if (_peer is null)
        {
            // No attempt was made, so no disconnection event will follow; the state has to be put
            // back here.
            if (!quietly)
            {
                SetState(ClientState.Disconnected);
            }

            return false;
        }

        return true;
    }

    private static bool TryResolve(string host, out IPAddress address)
    {
        if (IPAddress.TryParse(host, out address!))
        {
            return true;
        }

        // The lookup is synchronous and holds up the caller. Only an IPv4 result is taken, since
        // the manager runs with IPv6 off; a name without one gives false.
        try
        {
            address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)!;
            return address is not null;
        }
        catch (SocketException)
        {
            address = IPAddress.None;
            return false;
        }
    }

    /// <summary>An event frame: [op or anything][code][sender actor: int32][payload].</summary>
    private void HandleEvent(ReadOnlySpan<byte> frame)
    {
        // A frame that is exactly the header is refused too: at least one payload byte must
        // follow, and the reads below rely on this length.
        if (frame.Length <= RelayFrame.EventHeaderSize)
        {
            throw new CodecException("event frame too short");
        }

        var code = frame[1];
        var sender = BinaryPrimitives.ReadInt32LittleEndian(frame[2..]);
        var content = PayloadCodec.Decode(frame[RelayFrame.EventHeaderSize..]);
        // Tested after decoding, so a broken payload is counted even outside a room. An intact
        // event that arrives while Joining or Leaving is discarded without notice.
        if (InRoom)
        {
            EventReceived?.Invoke(new RealtimeEvent(code, content, sender));
        }
    }

    private void HandleFrame(ReadOnlySpan<byte> frame)
    {
        // The caller guarantees at least one byte. Event and stream frames have fixed binary
        // headers and are handled first; the others are decoded into an array whose fields are
        // read by position.
        var op = (RelayOp)frame[0];
        if (op == RelayOp.Event)
        {
            HandleEvent(frame);
            return;
        }

        if (op == RelayOp.StreamEvent)
        {
            if (frame.Length <= RelayFrame.StreamPrefixSize)
            {
                throw new CodecException("stream frame too short");
            }

            // Unreliable on the way here: a frame older than the last one taken is late or doubled.
            var sequence = BinaryPrimitives.ReadUInt16LittleEndian(frame[1..]);
            if (_streamTaken && !RelayFrame.IsNewerStream(sequence, _lastStream))
            {
                return;
            }

            // Recorded before decoding, so a frame with a broken payload still makes older ones
            // stale. With the op in byte 0 and the sequence in bytes 1 and 2, the slice below
            // starts at byte 2: HandleEvent ignores that byte and finds the code at index 1.
            _streamTaken = true;
            _lastStream = sequence;
            // From the code on, a stream frame is laid out as an event frame.
            HandleEvent(frame[(RelayFrame.StreamPrefixSize - 1)..]);
            return;
        }

        var f = RelayFrame.ReadFields(frame, 0);
        switch (op)
        {
            case RelayOp.Welcome:
                UserId = RelayFrame.String(f, 0);
                _nickName = UserId;
                _serverClock.Seed(RelayFrame.Int(f, 1), LocalMs());
                if (_redirect is { } redirect)
                {
                    // Still joining, as far as the game knows: the same operation goes to the room's node.
                    _peer?.Send(Control(redirect.Op, redirect.Fields), DeliveryMethod.ReliableOrdered);
                    break;
                }

                // Must come before the rejoin, because BeginJoin accepts only ConnectedToMaster or
                // JoinedLobby.
                SetState(ClientState.ConnectedToMaster);
                if (_rejoinAfterConnect && _lastRoomName is not null)
                {
                    // Cleared before the attempt, so a rejoin is tried once. The game then hears
                    // JoinedRoom or JoinRoomFailed, not ConnectedToMaster.
                    _rejoinAfterConnect = false;
                    BeginJoin(RelayOp.RejoinRoom, [_lastRoomName]);
                }
                else
                {
                    ConnectedToMaster?.Invoke();
                }

                break;
            case RelayOp.TimeResponse:
                // The local time is read when Service handles the frame, so time the packet spent
                // waiting in the queue counts towards the sample.
                _serverClock.Sample(RelayFrame.Int(f, 0), RelayFrame.Int(f, 1), LocalMs());
                break;

            case RelayOp.LobbyJoined:
                _inLobby = true;
                // The answer may arrive after a join has begun. Then only _inLobby records it, and
                // a failed join returns to JoinedLobby.
                if (_state == ClientState.ConnectedToMaster)
                {
                    SetState(ClientState.JoinedLobby);
                }

                JoinedLobby?.Invoke();
                break;
            case RelayOp.LobbyLeft:
                _inLobby = false;
                if (_state == ClientState.JoinedLobby)
                {
                    SetState(ClientState.ConnectedToMaster);
                }

                break;
            case RelayOp.RoomList:
                ReadRoomList(RelayFrame.Array(f, 0));
                RoomListUpdated?.Invoke(_roomList);
                break;
            case RelayOp.JoinedRoom:
                // The join is complete; left set, it would be sent again at the next Welcome.
                _redirect = null;
                EnterRoom(f);
                break;
            case RelayOp.OperationFailed:
                {
                    var failedOp = (RelayOp)RelayFrame.Int(f, 0);
                    var code = (short)RelayFrame.Int(f, 1);
                    // A redirected random join goes out as JoinRoom, so its refusal names JoinRoom
                    // and has to be translated back before the game hears of it.
                    if (_redirect is { } sent && failedOp == sent.Op)
                    {
                        // Answered as the operation the game asked for: a random join that lost its room is no match found.
                        _redirect = null;
                        failedOp = sent.AskedOp;
                        code = sent.AskedOp == RelayOp.JoinRandomRoom ? RealtimeErrorCode.NoRandomMatchFound : code;
                    }

                    OperationFailed(failedOp, code, RelayFrame.String(f, 2));
                    break;
                }

            case RelayOp.Redirect:
                FollowRedirect(RelayFrame.String(f, 0), RelayFrame.Int(f, 1), (RelayOp)RelayFrame.Int(f, 2), RelayFrame.String(f, 3));
                break;
            case RelayOp.LeftRoom:
                CurrentRoom = null;
                LocalPlayer = null;
                // Leaving a room does not lead back to the lobby; the game has to call JoinLobby
                // again.
                _inLobby = false;
                SetState(ClientState.ConnectedToMaster);
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
            case RelayOp.PlayerEntered:
                PlayerEntered(f);
                break;
            case RelayOp.PlayerLeft:
                PlayerLeft(RelayFrame.Int(f, 0), RelayFrame.Bool(f, 1));
                break;
            case RelayOp.MasterSwitched:
                SwitchMaster(RelayFrame.Int(f, 0));
                break;
            case RelayOp.RoomPropertiesChanged:
                if (CurrentRoom is { } room)
                {
                    var changes = RelayFrame.Table(f, 0);
                    // Applied before the event, so a handler already reads the new values from the
                    // room. The handler gets only the changes, where a null value stands for a
                    // removed key.
                    Apply(room.CustomProperties, changes);
                    RoomPropertiesUpdated?.Invoke(changes);
                }

                break;
            case RelayOp.PlayerPropertiesChanged:
                // A change for an actor who is not in the room is ignored.
                if (CurrentRoom?.GetPlayer(RelayFrame.Int(f, 0)) is { } player)
                {
                    var changes = RelayFrame.Table(f, 1);
                    Apply(player.CustomProperties, changes);
                    PlayerPropertiesUpdated?.Invoke(player, changes);
                }

                break;
            case RelayOp.RoomFlagsChanged:
                if (CurrentRoom is { } flagged)
                {
                    flagged.IsOpen = RelayFrame.Bool(f, 0);
                    flagged.IsVisible = RelayFrame.Bool(f, 1);
                }

                break;
            default:
                // Reported as a codec failure, so an unknown frame is logged and dropped while the
                // connection goes on.
                throw new CodecException($"unknown op {(byte)op}");
        }
    }

    /// <summary>
    /// Fields by position: 0 name, 1 local actor, 2 master actor, 3 maximum players, 4 visible, 5
    /// open, 6 player lifetime, 7 empty-room lifetime, 8 properties, 9 players, 10 created by this
    /// join, 11 expected users. The room is filled before it is assigned to CurrentRoom, so a
    /// malformed player entry throws without replacing the current one.
    /// </summary>
    private void EnterRoom(object?[] f)
    {
        var room = new RealtimeRoom(RelayFrame.String(f, 0))
        {
            MaxPlayers = RelayFrame.Int(f, 3),
            IsVisible = RelayFrame.Bool(f, 4),
            IsOpen = RelayFrame.Bool(f, 5),
            PlayerTtlMs = RelayFrame.Int(f, 6),
            EmptyRoomTtlMs = RelayFrame.Int(f, 7),
            MasterClientId = RelayFrame.Int(f, 2),
            ExpectedUsers = RelayFrame.Strings(f, 11),
        };
        Apply(room.CustomProperties, RelayFrame.Table(f, 8));
        var localActor = RelayFrame.Int(f, 1);
        foreach (var item in RelayFrame.Array(f, 9))
        {
            // An entry holds actor, user id, inactive flag and properties. A PlayerEntered frame
            // has no inactive flag, so its properties sit at 2 and not at 3.
            var p = item as object?[] ?? throw new CodecException("player entry is not an object array");
            var player = ReadPlayer(p, localActor);
            player.IsInactive = RelayFrame.Bool(p, 2);
            Apply(player.CustomProperties, RelayFrame.Table(p, 3));
            player.IsMasterClient = player.ActorNumber == room.MasterClientId;
            room.Players[player.ActorNumber] = player;
        }

        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(localActor) ?? throw new CodecException("the joined room does not list the local player");
        _lastRoomName = room.Name;
        _inLobby = false;
        SetState(ClientState.Joined);
        // CreatedRoom comes before JoinedRoom, and both after the room, the local player and the
        // state are set, so handlers can use them all.
        if (RelayFrame.Bool(f, 10))
        {
            CreatedRoom?.Invoke();
        }

        JoinedRoom?.Invoke();
    }

    private static RealtimePlayer ReadPlayer(object?[] p, int localActor)
    {
        var actor = RelayFrame.Int(p, 0);
        var userId = RelayFrame.String(p, 1);
        // The frame has no separate nickname, so the user id fills both string arguments.
        return new RealtimePlayer(actor, userId, userId, actor == localActor);
    }

    private void PlayerEntered(object?[] f)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }

        var actor = RelayFrame.Int(f, 0);
        // An inactive player who returns keeps the same object, so references the game holds stay
        // good.
        if (!room.Players.TryGetValue(actor, out var player))
        {
            player = ReadPlayer(f, LocalPlayer?.ActorNumber ?? 0);
            room.Players[actor] = player;
        }

        player.IsInactive = false;
        player.IsMasterClient = actor == room.MasterClientId;
        // The frame carries the full table, while Apply only merges; without the clear, keys the
        // player no longer has would remain.
        player.CustomProperties.Clear();
        Apply(player.CustomProperties, RelayFrame.Table(f, 2));
        PlayerEnteredRoom?.Invoke(player);
    }

    private void PlayerLeft(int actor, bool inactive)
    {
        if (CurrentRoom is not { } room || !room.Players.TryGetValue(actor, out var player))
        {
            return;
        }

        // An inactive player stays listed, since the place is held for a rejoin; otherwise the
        // player is removed before the event. PlayerLeftRoom is raised in both cases, and
        // IsInactive tells them apart.
        player.IsInactive = inactive;
        if (!inactive)
        {
            room.Players.Remove(actor);
        }

        PlayerLeftRoom?.Invoke(player);
    }

    private void SwitchMaster(int actor)
    {
        if (CurrentRoom is not { } room)
        {
            return;
        }

        // Stored even if that actor is not listed yet: PlayerEntered later compares against it to
        // set the flag. The event is raised only for a listed player.
        room.MasterClientId = actor;
        foreach (var p in room.Players.Values)
        {
            p.IsMasterClient = p.ActorNumber == actor;
        }

        if (room.GetPlayer(actor) is { } master)
        {
            MasterClientSwitched?.Invoke(master);
        }
    }

    private void OperationFailed(RelayOp op, short code, string message)
    {
        if (op is RelayOp.CreateRoom or RelayOp.JoinRoom or RelayOp.JoinOrCreateRoom or RelayOp.JoinRandomRoom or RelayOp.RejoinRoom)
        {
            if (_state == ClientState.Joining)
            {
                // The state is restored before the failure event, so a handler can start another
                // join at once. The check on Joining keeps a late answer from undoing a newer
                // state.
                SetState(_inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster);
            }
        }

        switch (op)
        {
            case RelayOp.CreateRoom:
                CreateRoomFailed?.Invoke(code, message);
                break;
            case RelayOp.JoinRandomRoom:
                JoinRandomFailed?.Invoke(code, message);
                break;
            case RelayOp.JoinRoom:
            case RelayOp.JoinOrCreateRoom:
            case RelayOp.RejoinRoom:
                JoinRoomFailed?.Invoke(code, message);
                break;
            // No event of its own: the game sees the refusal only as StateChanged back to Joined.
            case RelayOp.LeaveRoom:
                if (_state == ClientState.Leaving)
                {
                    SetState(ClientState.Joined);
                }

                break;
            default:
                _settings.Log?.Invoke($"[Relay] {op} failed ({code}): {message}");
                break;
        }
    }

    private void ReadRoomList(object?[] items)
    {
        // Each frame is a complete list and not a set of changes, so rooms missing from it are
        // gone.
        _roomList.Clear();
        foreach (var item in items)
        {
            var r = item as object?[] ?? throw new CodecException("room entry is not an object array");
            _roomList.Add(new RoomInfo(RelayFrame.String(r, 0), RelayFrame.Int(r, 1), RelayFrame.Int(r, 2), RelayFrame.Bool(r, 3), RelayFrame.Table(r, 4)));
        }
    }

    /// <summary>The room is on another node: connect there with the same token and ask again.</summary>
    private void FollowRedirect(string host, int port, RelayOp op, string room)
    {
        // The count starts at 0 for each join, so with a limit of 2 the first and second redirects
        // are followed and a third fails the join. A port outside 1 to 65535 fails here too,
        // before IPEndPoint could throw on it.
        if (_state != ClientState.Joining || _peer is null || _redirectHops >= MaxRedirects || port is <= 0 or > 65535)
        {
            _redirect = null;
            OperationFailed(op, RealtimeErrorCode.InternalServerError, "The room could not be reached.");
            return;
        }

        _redirectHops++;
        // Creating needs the full options, so those operations repeat the saved fields. A random
        // join has already been matched to a room and becomes a JoinRoom by name, with the
        // operation the relay named kept for reporting a failure.
        _redirect = op switch
        {
            RelayOp.RejoinRoom => new RelayRedirect(RelayOp.RejoinRoom, [room], op),
            RelayOp.CreateRoom or RelayOp.JoinOrCreateRoom => new RelayRedirect(op, _lastJoinFields, op),
            _ => new RelayRedirect(RelayOp.JoinRoom, [room], op),
        };
        _host = host;
        _port = port;
        // Set before the peer is dropped, because OnPeerDisconnected makes the new connection only
        // if it finds this flag.
        _redirecting = true;
        _manager.DisconnectPeer(_peer);
    }

    private void FailRedirect(string message)
    {
        if (_redirect is not { } redirect)
        {
            return;
        }

        // Cleared first, so that a redirect set up from within the failure event is not wiped
        // afterwards.
        _redirect = null;
        OperationFailed(redirect.AskedOp, redirect.AskedOp == RelayOp.JoinRandomRoom ? RealtimeErrorCode.NoRandomMatchFound : RealtimeErrorCode.InternalServerError, message);
    }

    private byte[] Control(RelayOp op, object?[] fields)
    {
        RelayFrame.WriteControl(_writer, op, fields);
        // Copied, so the result stays valid when the shared writer is used again. Unlike
        // SendControl, this lets a CodecException through to the caller.
        return _writer.WrittenSpan.ToArray();
    }

    private bool BeginJoin(RelayOp op, object?[] fields)
    {
        // The state is tested first, so nothing is sent while another join is pending or a room is
        // held. Nothing is recorded unless the frame went out.
        if (_state is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby) || !SendControl(op, fields))
        {
            return false;
        }

        _lastJoinFields = fields;
        _redirectHops = 0;
        _redirect = null;

        // Comes last, so a StateChanged handler already finds the redirect data of the previous
        // join cleared.
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>
    /// False means there is no peer or a field could not be encoded, and nothing was sent. Frames
    /// go out ReliableOrdered, so the relay gets requests in the order they were made.
    /// </summary>
    private bool SendControl(RelayOp op, object?[] fields)
    {
        if (_peer is null)
        {
            return false;
        }

        try
        {
            RelayFrame.WriteControl(_writer, op, fields);
        }
        catch (CodecException e)
        {
            _settings.Log?.Invoke($"[Relay] {op} not sent: {e.Message}");
            return false;
        }

        _peer.Send(_writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private void RequestTime()
    {
        // Noted even when there is no peer, so Service waits a full interval before it tries
        // again.
        _lastTimeSync = _time.GetTimestamp();
        if (_peer is not null)
        {
            RelayFrame.WriteControl(_writer, RelayOp.TimeRequest, [LocalMs()]);
            // Not resent if lost: a resend would arrive late and distort the measurement, and the
            // next interval brings a new sample.
            _peer.Send(_writer.WrittenSpan, DeliveryMethod.Unreliable);
        }
    }

    /// <summary>
    /// The order here is the order on the wire for CreateRoom and JoinOrCreateRoom, so moving an
    /// entry changes the protocol.
    /// </summary>
    private static object?[] RoomFields(string? name, RoomOptions o, string[]? expectedUsers) =>
    [
        name, o.MaxPlayers, o.IsVisible, o.IsOpen, o.PlayerTtlMs, o.EmptyRoomTtlMs, Table(o.CustomRoomProperties),
        RelayFrame.StringsValue(o.CustomRoomPropertiesForLobby), RelayFrame.StringsValue(expectedUsers),
    ];

    /// <summary>
    /// Gives the codec a new dictionary with ordinal keys; null becomes an empty table, so the
    /// field is still present.
    /// </summary>
    private static Dictionary<string, object?> Table(IReadOnlyDictionary<string, object?>? source) =>
        source is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(source, StringComparer.Ordinal);

    /// <summary>
    /// Merges, with null as the mark for removal: {a: 1, b: 2} with the changes {a: null, c: 3}
    /// becomes {b: 2, c: 3}. A stored value is therefore never null through this path.
    /// </summary>
    private static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    /// <summary>
    /// Goes through long because a direct cast of an out-of-range double to int has no defined
    /// result; long to int just keeps the low 32 bits. At 10,000,000 ticks a second, a timestamp of
    /// 25,000,000,000,000 is 2,500,000,000 ms and comes out as -1,794,967,296.
    /// </summary>
    private int LocalMs() => unchecked((int)(long)(_time.GetTimestamp() * 1000.0 / _time.TimestampFrequency));

    private void SetState(ClientState state)
    {
        // Setting the current state again raises nothing, so StateChanged reports only real
        // changes. The field is written before the event, so handlers read the new state.
        if (_state == state)
        {
            return;
        }

        _state = state;
        StateChanged?.Invoke(state);
    }
}
