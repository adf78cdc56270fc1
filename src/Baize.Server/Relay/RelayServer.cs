/*
 * Accepts game clients over UDP, checks their tokens, and turns each frame into a direct reply or
 * a RoomCommand for a room. Start opens the shards and two timer loops, one ticking the rooms and
 * one sending room lists to the lobby. Shards call OnConnectionRequest, OnFrame and
 * OnPeerDisconnected; OnFrame splits events (RaiseEvent) from control operations (HandleControl).
 * Entering or leaving a room first claims the session's single operation slot, which each failure
 * path here must release. Directory, the lobby set and the counters are shared between network
 * threads, room loops and timers, so they are touched through concurrent types or Interlocked.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Codec;
using Baize.Net.Relay;
using Baize.Server.Backend;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

using Baize.Server.Referee;

namespace Baize.Server.Relay;

/// <summary>
/// The realtime relay: verified sessions, the lobby, rooms and their events, over UDP. Frames are
/// parsed on the network threads; everything that changes a room goes through that room's queue.
/// </summary>
public sealed class RelayServer : IAsyncDisposable
{
    /// <summary>
    /// CreateOrJoin and JoinReachedClosedRoom can call each other; this bound ends that cycle.
    /// </summary>
    private const int MaxJoinOrCreateAttempts = 3;

    private readonly RelayOptions _options;
    /// <summary>
    /// Not readonly because it is filled lazily by reference and swapped back to null on disposal.
    /// </summary>
    private RefereeWorkers? _refereeWorkers;
    private readonly ITokenVerifier _tokens;
    private readonly TimeProvider _time;
    private readonly ILogger<RelayServer> _log;
    private readonly List<RelayShard> _shards = [];
    /// <summary>
    /// Used as a concurrent set; the byte value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<RelaySession, byte> _lobby = new();
    /// <summary>
    /// Cancelling this ends both timer loops.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private readonly long _startedAt;
    private readonly List<Task> _loops = [];
    /// <summary>
    /// Counts for the whole relay; RelaySession.MalformedFrames counts per connection and limits
    /// the logging.
    /// </summary>
    private long _malformedFrames;
    private long _floodDisconnects;
    private long _redirects;

    public RelayServer(
        IOptions<RelayOptions> options,
        ITokenVerifier tokens,
        IRoomDirectory directory,
        MatchOutcomeLedger ledger,
        TimeProvider time,
        ILogger<RelayServer> log)
    {
        _options = options.Value;
        _tokens = tokens;
        Directory = directory;
        Ledger = ledger;
        _time = time;
        _log = log;
        _startedAt = time.GetTimestamp();
        Disputes = new MatchDisputeLedger(_options.MaxRecordedOutcomes);
    }

    public IRoomDirectory Directory { get; }

    public MatchOutcomeLedger Ledger { get; }

    /// <summary>The matches the rooms' referees refused.</summary>
    public MatchDisputeLedger Disputes { get; }

    /// <summary>The shots the rooms' referees replayed, and their cost.</summary>
    public RefereeCounters RefereeCounters { get; } = new();

    /// <summary>Raised once when a room instance closes (every seat gone past its time-to-live), on the room's loop; handlers must not block.</summary>
    public event Action<Room>? RoomInstanceClosed;

    /// <summary>The threads the rooms' referees run on, created with the first room that has one.</summary>
    internal RefereeWorkers RefereeWorkers => LazyInitializer.EnsureInitialized(ref _refereeWorkers,
        () => new RefereeWorkers(_options.RefereeThreads > 0 ? _options.RefereeThreads : RefereeWorkers.DefaultThreads));

    internal RelayOptions Options => _options;

    /// <summary>The ports the shards listen on, once started.</summary>
    public IReadOnlyList<int> Ports => _shards.Select(s => s.Manager.LocalPort).ToList();

    /// <summary>Milliseconds since the relay started, wrapping like the clients' 32-bit clock.</summary>
    public int ServerTimeMs => unchecked((int)(long)_time.GetElapsedTime(_startedAt).TotalMilliseconds);

    public long MalformedFrames => Interlocked.Read(ref _malformedFrames);

    public long FloodDisconnects => Interlocked.Read(ref _floodDisconnects);

    /// <summary>Time events spend inside the relay before they are handed to the receivers' connections.</summary>
    public RelayLatencyStats ForwardDelay { get; } = new();

    /// <summary>
    /// A shard that fails to listen throws here, but the shards started before it are already in
    /// the list, so StopAsync still stops them.
    /// </summary>
    public void Start()
    {
        if (_shards.Count > 0)
        {
            throw new InvalidOperationException("The relay is already running.");
        }

        var address = IPAddress.Parse(_options.BindAddress);
        // At least one shard runs even if ShardCount is zero or negative. With Port 5000 and
        // ShardCount 3 the shards take 5000, 5001 and 5002; with Port 0 each shard asks the system
        // for a free port.
        for (var i = 0; i < Math.Max(1, _options.ShardCount); i++)
        {
            var shard = new RelayShard(this, i, _options);
            var port = _options.Port == 0 ? 0 : _options.Port + i;
            if (!shard.Start(address, port))
            {
                throw new InvalidOperationException($"The relay could not listen on {address}:{port}.");
            }

            // Added only once it listens, because Ports reads the local port of every shard in the
            // list.
            _shards.Add(shard);
        }

        _loops.Add(Task.Run(() => SweepAsync(_stopping.Token)));
        _loops.Add(Task.Run(() => LobbyAsync(_stopping.Token)));
        _log.LogInformation("[Relay] Listening on {Address} ports {Ports}", address, string.Join(",", Ports));
    }

    /// <summary>
    /// Cancels the loops first so that no new ticks are started, then closes the sockets, then
    /// stops the rooms, and waits for the loops last. RoomInstanceClosed is not raised from here.
    /// </summary>
    public async Task StopAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        foreach (var shard in _shards)
        {
            shard.Stop();
        }

        // Copied with ToList because the body removes rooms from the directory being walked.
        foreach (var room in Directory.All.ToList())
        {
            room.Stop();
            Directory.Remove(room);
        }

        // A cancelled timer wait throws OperationCanceledException, which is the normal way for
        // both loops to end.
        try
        {
            await Task.WhenAll(_loops).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _loops.Clear();
        _shards.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        // The workers go after the rooms are stopped, since the rooms' referees run on them. The
        // exchange hands them to one caller only, and gives null when no room ever needed a
        // referee.
        Interlocked.Exchange(ref _refereeWorkers, null)?.Dispose();
        _stopping.Dispose();
    }

    /// <summary>
    /// The request data is one protocol version byte followed by the token as an encoded string. A
    /// refusal carries a one-byte reason, so the client can tell an outdated version from a bad
    /// token.
    /// </summary>
    internal void OnConnectionRequest(RelayShard shard, LiteConnectionRequest request)
    {
        var data = request.Data;
        var bytes = data.RawData.AsSpan(data.Position, data.AvailableBytes);
        // The length test comes first because it also guards the read of bytes[0]; two bytes are
        // the version plus at least one byte of token.
        if (bytes.Length < 2 || bytes[0] != RelayFrame.ProtocolVersion)
        {
            request.Reject([RelayRejectReason.Version]);
            return;
        }

        if (!PayloadCodec.TryDecode(bytes[1..], out var value, out _) || value is not string token ||
            !_tokens.TryVerify(token, out var backendId) || string.IsNullOrEmpty(backendId))
        {
            _log.LogWarning("[Relay] Refused a connection from {EndPoint}: token not accepted.", request.RemoteEndPoint);
            request.Reject([RelayRejectReason.Token]);
            return;
        }

        // With unsynced events the connected callback fires inside Accept, before the tag is set,
        // so the welcome goes out from here.
        var peer = request.Accept();
        // RelayShard.OnNetworkReceive ignores a peer without a session in its tag, so frames count
        // only from the next line on.
        var session = new RelaySession(peer, backendId, _options.SendAtOnce);
        peer.Tag = session;
        session.SendControl(RelayOp.Welcome, [session.UserId, ServerTimeMs]);
    }

    /// <summary>
    /// MarkDisconnected returns true only the first time, so a session posts at most one Drop from
    /// here. A peer whose tag was never set has nothing to clean up.
    /// </summary>
    internal void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not RelaySession session || !session.MarkDisconnected())
        {
            return;
        }

        _lobby.TryRemove(session, out _);
        session.Room?.PostReliably(new RoomCommand { Kind = RoomCommandKind.Drop, Session = session });
    }

    internal void OnNetworkError(IPEndPoint endPoint, SocketError error) =>
        _log.LogDebug("[Relay] Network error {Error} from {EndPoint}", error, endPoint);

    /// <summary>Every frame from a client lands here, on a network thread.</summary>
    internal void OnFrame(RelaySession session, ReadOnlySpan<byte> frame, DeliveryMethod delivery)
    {
        if (session.IsDisconnected || frame.Length == 0)
        {
            return;
        }

        // One timestamp serves both the rate limit and the event's ReceivedAt, so the delay is
        // measured from arrival.
        var now = _time.GetTimestamp();
        // Every non-empty frame takes a token, control and malformed ones included. Running out
        // disconnects the client instead of dropping the frame.
        if (!session.Frames.TryTake(_time, now, _options.MaxEventsPerSecond, _options.EventBurst))
        {
            Flooded(session, "frame rate");
            return;
        }

        var op = (RelayOp)frame[0];
        if (op == RelayOp.RaiseEvent)
        {
            RaiseEvent(session, frame, delivery, now);
            return;
        }

        try
        {
            HandleControl(session, op, frame);
        }
        catch (CodecException e)
        {
            Malformed(session, $"{op}: {e.Message}");
        }
        catch (Exception e)
        {
            // Never let one client's frame take down a network thread.
            _log.LogError(e, "[Relay] Failed on {Op} from {Session}", op, session);
        }
    }

    /// <summary>
    /// The frame holds the op, event code, receivers and target count in bytes 0 to 3, then four
    /// bytes per target, then the payload. Bad input is reported through Malformed and not by
    /// exception, and the payload is checked but forwarded as the bytes that came in.
    /// </summary>
    private void RaiseEvent(RelaySession session, ReadOnlySpan<byte> frame, DeliveryMethod delivery, long receivedAt)
    {
        if (frame.Length < RelayFrame.RaiseHeaderSize + 1)
        {
            Malformed(session, "event frame too short");
            return;
        }

        var code = frame[1];
        var receivers = frame[2];
        int targetCount = frame[3];
        // With two targets the payload starts eight bytes after the header.
        var payloadStart = RelayFrame.RaiseHeaderSize + (targetCount * 4);
        // The length must be greater than payloadStart, so an event carries at least one payload
        // byte. This has to pass before the slices below are taken.
        if (receivers > (byte)RelayReceivers.Targets || targetCount > RelayFrame.MaxTargets || frame.Length <= payloadStart)
        {
            Malformed(session, "bad event header");
            return;
        }

        var payload = frame[payloadStart..];
        if (payload.Length > _options.MaxPayloadBytes || !PayloadCodec.IsValid(payload))
        {
            Malformed(session, $"bad payload for event {code}");
            return;
        }

        // Reliable-ordered and sequenced are the only two ways an event travels. A client's sequenced frame
        // reaches the relay as reliable-sequenced (only its newest is resent); it goes on sequenced, since
        // sent reliable-ordered every stream frame lost on the way would hold up the reliable events behind it.
        var outgoing = delivery is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered
            ? DeliveryMethod.ReliableOrdered
            : DeliveryMethod.Sequenced;
        // Read once into a local, since a room loop can clear it at any moment. An event without a
        // room is dropped silently and is not counted as malformed.
        var room = session.Room;
        if (room is null)
        {
            return;
        }

        // Length covers only the outgoing frame: event header plus payload. The target ids sit
        // behind it in the same buffer, for the room to read and not to send. A 100-byte payload
        // with two targets rents at least EventHeaderSize + 108 bytes, and the ids begin at
        // EventHeaderSize + 100.
        var length = RelayFrame.EventHeaderSize + payload.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length + (targetCount * 4));
        // Only the op and the code are written here. Rented arrays are not cleared, so any further
        // header bytes must be set before the frame is sent.
        buffer[0] = (byte)RelayOp.Event;
        buffer[1] = code;
        payload.CopyTo(buffer.AsSpan(RelayFrame.EventHeaderSize));
        frame.Slice(RelayFrame.RaiseHeaderSize, targetCount * 4).CopyTo(buffer.AsSpan(length));
        var command = new RoomCommand
        {
            Kind = RoomCommandKind.Event,
            Session = session,
            Buffer = buffer,
            Length = length,
            TargetCount = targetCount,
            Receivers = receivers,
            Delivery = outgoing,
            ReceivedAt = receivedAt,
        };
        // A successful post hands the buffer over with the command, and this method must not touch
        // it again. A refused post leaves it here to be returned, and the sender is disconnected.
        if (!room.TryPost(command))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Flooded(session, $"room '{room.Name}' queue full");
        }
    }

    /// <summary>
    /// Runs on the network thread and throws CodecException for bad fields, which OnFrame counts as
    /// malformed. Each room operation reads its fields before claiming the operation slot; an
    /// exception after the claim would skip EndOperation and leave the session busy for good.
    /// </summary>
    private void HandleControl(RelaySession session, RelayOp op, ReadOnlySpan<byte> frame)
    {
        switch (op)
        {
            case RelayOp.JoinLobby:
                // Joins the set before the list is built, so a change made after this snapshot
                // reaches the session through LobbyAsync.
                _lobby[session] = 0;
                session.SendControl(RelayOp.LobbyJoined, []);
                session.SendControl(RelayOp.RoomList, [BuildRoomList()]);
                break;
            case RelayOp.LeaveLobby:
                _lobby.TryRemove(session, out _);
                session.SendControl(RelayOp.LobbyLeft, []);
                break;
            case RelayOp.TimeRequest:
                {
                    var f = RelayFrame.ReadFields(frame, 1);
                    // Echoes the client's own value beside the server time so the reply can be
                    // matched to its request. It goes unreliable because a resent reply would
                    // carry an old time.
                    session.Send(Control(RelayOp.TimeResponse, [RelayFrame.Int(f, 0), ServerTimeMs]), DeliveryMethod.Unreliable);
                    break;
                }

            case RelayOp.CreateRoom:
            case RelayOp.JoinOrCreateRoom:
                {
                    // Checked before decoding, so an oversized frame costs no parsing.
                    CheckSize(frame);
                    var f = RelayFrame.ReadFields(frame, 9);
                    // Join-or-create needs a name, as a generated one could never match an
                    // existing room. A plain create may leave it out.
                    var settings = ReadSettings(f, requireName: op == RelayOp.JoinOrCreateRoom);
                    if (settings is null)
                    {
                        session.Fail(op, RealtimeErrorCode.InvalidOperation, "Invalid room options.");
                        return;
                    }

                    if (!BeginRoomOperation(session, op))
                    {
                        return;
                    }

                    var mode = op == RelayOp.CreateRoom ? RoomJoinMode.Create : RoomJoinMode.JoinOrCreate;
                    CreateOrJoin(session, new RoomJoinRequest(mode, settings));
                    break;
                }

            case RelayOp.JoinRoom:
            case RelayOp.RejoinRoom:
                {
                    var f = RelayFrame.ReadFields(frame, 1);
                    var name = RelayFrame.String(f, 0);
                    if (op == RelayOp.JoinRoom && f.Length > 1)
                    {
                        // The expected users a join may list are not used, but a malformed list still fails the frame.
                        _ = RelayFrame.Strings(f, 1);
                    }

                    if (!BeginRoomOperation(session, op))
                    {
                        return;
                    }

                    var mode = op == RelayOp.JoinRoom ? RoomJoinMode.Join : RoomJoinMode.Rejoin;
                    if (!Directory.TryGet(name, out var room))
                    {
                        // The slot is released before the reply goes out, so the client's next
                        // request is not refused as busy.
                        session.EndOperation();
                        if (Directory.TryLocateElsewhere(name, out var elsewhere))
                        {
                            Redirect(session, op, elsewhere);
                            return;
                        }

                        session.Fail(op, RealtimeErrorCode.GameDoesNotExist, "Room does not exist.");
                        return;
                    }

                    // Null settings mean this join can never create the room.
                    PostJoin(session, room, new RoomJoinRequest(mode, null), op);
                    break;
                }

            case RelayOp.JoinRandomRoom:
                {
                    var f = RelayFrame.ReadFields(frame, 2);
                    var expected = RelayFrame.Table(f, 0);
                    var maxPlayers = RelayFrame.Int(f, 1);
                    if (!BeginRoomOperation(session, op))
                    {
                        return;
                    }

                    // The choice is only a snapshot: the room may close before the join reaches
                    // it, and JoinReachedClosedRoom then answers NoRandomMatchFound.
                    var room = Directory.FindRandom(expected, maxPlayers);
                    if (room is null)
                    {
                        session.EndOperation();
                        if (Directory.FindRandomElsewhere(expected, maxPlayers) is { } elsewhere)
                        {
                            Redirect(session, op, elsewhere);
                            return;
                        }

                        session.Fail(op, RealtimeErrorCode.NoRandomMatchFound, "No match found.");
                        return;
                    }

                    PostJoin(session, room, new RoomJoinRequest(RoomJoinMode.Random, null), op);
                    break;
                }

            case RelayOp.LeaveRoom:
                {
                    var f = RelayFrame.ReadFields(frame, 1);
                    var becomeInactive = RelayFrame.Bool(f, 0);
                    var room = session.Room;
                    // A session with another room operation still in flight gets the same answer
                    // as one without a room. On success the slot stays claimed past this method,
                    // because the leave is only queued.
                    if (room is null || !session.TryBeginOperation())
                    {
                        session.Fail(op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room.");
                        return;
                    }

                    room.PostReliably(new RoomCommand { Kind = RoomCommandKind.Leave, Session = session, Flag = becomeInactive });
                    break;
                }

            case RelayOp.SetRoomProperties:
            case RelayOp.SetPlayerProperties:
                {
                    CheckSize(frame);
                    var f = RelayFrame.ReadFields(frame, 1);
                    var changes = RelayFrame.Table(f, 0);
                    var kind = op == RelayOp.SetRoomProperties ? RoomCommandKind.SetRoomProperties : RoomCommandKind.SetPlayerProperties;
                    PostToRoom(session, op, new RoomCommand { Kind = kind, Session = session, Properties = changes });
                    break;
                }

            case RelayOp.SetRoomFlags:
                {
                    var f = RelayFrame.ReadFields(frame, 2);
                    // Null, or a value that is not a boolean, becomes null, so a client can send
                    // one flag and leave the other without a value.
                    var open = f[0] as bool?;
                    var visible = f[1] as bool?;
                    PostToRoom(session, op, new RoomCommand { Kind = RoomCommandKind.SetFlags, Session = session, Open = open, Visible = visible });
                    break;
                }

            // An unknown op is counted and dropped; the connection stays up.
            default:
                Malformed(session, $"unknown op {(byte)op}");
                break;
        }
    }

    /// <summary>
    /// Posts a change to the session's current room. Having no room is an ordinary failure reply,
    /// while a full queue is treated as flooding and ends the connection.
    /// </summary>
    private void PostToRoom(RelaySession session, RelayOp op, RoomCommand command)
    {
        var room = session.Room;
        if (room is null)
        {
            session.Fail(op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Not in a room.");
        }
        else if (!room.TryPost(command))
        {
            Flooded(session, $"room '{room.Name}' queue full");
        }
    }

    /// <summary>
    /// Claims the operation slot for a create or join, and sends the failure itself when it returns
    /// false. After true, the caller must either get a join queued or call EndOperation.
    /// </summary>
    private bool BeginRoomOperation(RelaySession session, RelayOp op)
    {
        if (session.Room is not null || !session.TryBeginOperation())
        {
            session.Fail(op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Already in or entering a room.");
            return false;
        }

        // Looks again now that the slot is held: an earlier join may have finished between the
        // first check and the claim, leaving the slot free but the session in a room.
        if (session.Room is not null)
        {
            session.EndOperation();
            session.Fail(op, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Already in a room.");
            return false;
        }

        return true;
    }

    /// <summary>Creates the room, or for join-or-create joins it when it already exists.</summary>
    private void CreateOrJoin(RelaySession session, RoomJoinRequest request)
    {
        // Callers hold the operation slot and pass non-null settings.
        var settings = request.CreateSettings!;
        var op = request.Op;
        // When the relay is full, a name that already exists still passes, so join-or-create can
        // enter that room and a plain create gets the name-taken error.
        if (Directory.Count >= _options.MaxRooms && !Directory.TryGet(settings.Name, out _))
        {
            session.EndOperation();
            session.Fail(op, RealtimeErrorCode.InternalServerError, "The relay is full.");
            return;
        }

        // The room is built first and TryAdd decides, so of two clients creating the same name at
        // once only one succeeds. The queue holds at least 16 commands whatever the options say.
        var room = new Room(settings, session.UserId, this, _time, _log, Math.Max(16, _options.RoomQueueCapacity));
        if (Directory.TryAdd(room))
        {
            _log.LogInformation("[Relay] Room '{Room}' created by '{User}'.", room.Name, session.UserId);
            // The creator enters through the room's queue like anyone else. The request keeps its
            // settings, which lets a join-or-create start over if the room closes first.
            PostJoin(session, room, request, op);
            return;
        }

        if (request.Mode == RoomJoinMode.Create)
        {
            session.EndOperation();
            session.Fail(op, RealtimeErrorCode.GameIdAlreadyExists, "A room with this name exists.");
            return;
        }

        // TryAdd refused the name but it is not found here: either another node holds it, or the
        // room closed between the two calls.
        if (!Directory.TryGet(settings.Name, out var existing))
        {
            if (Directory.TryLocateElsewhere(settings.Name, out var elsewhere))
            {
                session.EndOperation();
                Redirect(session, op, elsewhere);
                return;
            }

            // Closed in between; try again from the top.
            JoinReachedClosedRoom(session, request);
            return;
        }

        // Without settings, a join that finds this room closed is told to try again and does not
        // create a new one.
        PostJoin(session, existing, request with { CreateSettings = null }, op);
    }

    /// <summary>
    /// Room is set before posting because the room's loop may run the join at once. A refused post
    /// undoes both the room and the operation slot, and ClearRoom acts only if the session still
    /// points at this room.
    /// </summary>
    private void PostJoin(RelaySession session, Room room, RoomJoinRequest request, RelayOp op)
    {
        session.Room = room;
        if (!room.TryPost(new RoomCommand { Kind = RoomCommandKind.Join, Session = session, Join = request }))
        {
            session.ClearRoom(room);
            session.EndOperation();
            session.Fail(op, RealtimeErrorCode.InternalServerError, "Room is busy.");
        }
    }

    /// <summary>A join queued on a room that closed before it got there.</summary>
    internal void JoinReachedClosedRoom(RelaySession session, RoomJoinRequest request)
    {
        // Attempts 0, 1 and 2 start over as 1, 2 and 3; a request already at 3 falls through to
        // the failure at the end. The operation slot stays claimed across the retry.
        if (request.Mode == RoomJoinMode.JoinOrCreate && request.Attempt < MaxJoinOrCreateAttempts && request.CreateSettings is not null)
        {
            CreateOrJoin(session, request with { Attempt = request.Attempt + 1 });
            return;
        }

        // Reached only without settings, that is, by a session that was joining a room someone
        // else had created.
        if (request.Mode == RoomJoinMode.JoinOrCreate && request.Attempt < MaxJoinOrCreateAttempts)
        {
            session.EndOperation();
            session.Fail(RelayOp.JoinOrCreateRoom, RealtimeErrorCode.InternalServerError, "Room closed while joining; try again.");
            return;
        }

        session.EndOperation();
        // Join-or-create gets here only after using up its attempts, so it reports a server error,
        // while a join or rejoin by name reports a missing room.
        var code = request.Mode switch
        {
            RoomJoinMode.Random => RealtimeErrorCode.NoRandomMatchFound,
            RoomJoinMode.Create or RoomJoinMode.JoinOrCreate => RealtimeErrorCode.InternalServerError,
            _ => RealtimeErrorCode.GameDoesNotExist,
        };
        session.Fail(request.Op, code, "Room does not exist.");
    }

    /// <summary>
    /// The room lives on another node: the client takes its token there (every node accepts it) and asks
    /// again. The room's referee and its events stay on the node that holds it.
    /// </summary>
    private void Redirect(RelaySession session, RelayOp op, RoomLocation location)
    {
        // Callers have already released the operation slot. The op and the room name go back with
        // the address so the client can repeat the request there; for a random join, the name is
        // that of the room found.
        Interlocked.Increment(ref _redirects);
        session.SendControl(RelayOp.Redirect, [location.RelayHost, location.RelayPort, (int)op, location.Name]);
    }

    /// <summary>Clients sent to the node that holds their room.</summary>
    public long Redirects => Interlocked.Read(ref _redirects);

    /// <summary>
    /// A session inside a room no longer gets the periodic room lists.
    /// </summary>
    internal void EnteredRoom(RelaySession session)
    {
        _lobby.TryRemove(session, out _);
    }

    /// <summary>
    /// Leaves the directory first so that no new join can find the room, then stops it, and only
    /// then tells the subscribers.
    /// </summary>
    internal void RoomClosed(Room room)
    {
        Directory.Remove(room);
        room.Stop();
        RoomInstanceClosed?.Invoke(room);
    }

    /// <summary>
    /// Returns null for settings the relay refuses. Fields 0 to 8 are read by position, which is
    /// why the caller asks for nine.
    /// </summary>
    private RoomSettings? ReadSettings(object?[] f, bool requireName)
    {
        var name = RelayFrame.OptionalString(f, 0);
        if (string.IsNullOrEmpty(name))
        {
            if (requireName)
            {
                return null;
            }

            // The generated name is 32 hex digits and goes through the same length check as a
            // chosen one.
            name = Guid.NewGuid().ToString("N");
        }

        var maxPlayers = RelayFrame.Int(f, 1);
        var playerTtl = RelayFrame.Int(f, 4);
        var emptyTtl = RelayFrame.Int(f, 5);
        // Negative numbers and too many players are refused, but a long time-to-live is cut to the
        // limit below. With MaxPlayersPerRoom at 16, a request for 17 returns null and a request
        // for 0 gives 16.
        if (name.Length > _options.MaxRoomNameLength || maxPlayers < 0 || maxPlayers > _options.MaxPlayersPerRoom ||
            playerTtl < 0 || emptyTtl < 0)
        {
            return null;
        }

        var properties = RelayFrame.Table(f, 6);
        // A new room starts without null-valued properties. The keys are collected first so the
        // table is not changed while it is being enumerated.
        foreach (var key in properties.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList())
        {
            properties.Remove(key);
        }

        return new RoomSettings(
            name,
            maxPlayers == 0 ? _options.MaxPlayersPerRoom : maxPlayers,
            RelayFrame.Bool(f, 2),
            RelayFrame.Bool(f, 3),
            Math.Min(playerTtl, _options.MaxTimeToLiveMs),
            Math.Min(emptyTtl, _options.MaxTimeToLiveMs),
            properties,
            RelayFrame.Strings(f, 7),
            RelayFrame.Strings(f, 8));
    }

    /// <summary>
    /// Measures the whole frame, op byte included. The exception makes OnFrame drop the frame as
    /// malformed without disconnecting.
    /// </summary>
    private void CheckSize(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > _options.MaxPropertyBytes)
        {
            throw new CodecException($"frame of {frame.Length} bytes exceeds the {_options.MaxPropertyBytes}-byte limit");
        }
    }

    /// <summary>
    /// Each row is an array read by position, so the order of the five values is part of the
    /// protocol. Callers wrap the result in another array to send the whole list as one field.
    /// </summary>
    private object?[] BuildRoomList()
    {
        var listings = Directory.ListVisible(_options.MaxListedRooms);
        var list = new object?[listings.Count];
        for (var i = 0; i < listings.Count; i++)
        {
            var l = listings[i];
            list[i] = new object?[] { l.Name, l.PlayerCount, l.MaxPlayers, l.IsOpen, new Dictionary<string, object?>(l.LobbyProperties, StringComparer.Ordinal) };
        }

        return list;
    }

    /// <summary>
    /// Returns an array of its own, not the writer's pooled memory, so the frame stays valid after
    /// the writer is disposed.
    /// </summary>
    private static byte[] Control(RelayOp op, object?[] fields)
    {
        using var writer = new PooledBufferWriter();
        RelayFrame.WriteControl(writer, op, fields);
        return writer.ToArray();
    }

    /// <summary>
    /// The early return keeps frames still arriving from a client already gone out of the count and
    /// the log. The disconnected flag itself is set in OnPeerDisconnected.
    /// </summary>
    private void Flooded(RelaySession session, string why)
    {
        if (session.IsDisconnected)
        {
            return;
        }

        Interlocked.Increment(ref _floodDisconnects);
        _log.LogWarning("[Relay] Disconnecting {Session}: flooding ({Why}).", session, why);
        session.Disconnect();
    }

    private void Malformed(RelaySession session, string why)
    {
        Interlocked.Increment(ref _malformedFrames);
        // Only a session's first three bad frames are logged, so one client cannot fill the log;
        // the relay-wide count above still takes them all.
        if (Interlocked.Increment(ref session.MalformedFrames) <= 3)
        {
            _log.LogWarning("[Relay] Dropped a malformed frame from {Session}: {Why}", session, why);
        }
    }

    private async Task SweepAsync(CancellationToken stop)
    {
        // PeriodicTimer rejects a zero period, hence the minimum of one millisecond.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(1, _options.SweepIntervalMs)), _time);
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            foreach (var room in Directory.All)
            {
                // A full queue simply misses this tick; the next sweep posts another.
                room.TryPost(new RoomCommand { Kind = RoomCommandKind.Tick });
            }
        }
    }

    private async Task LobbyAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(1, _options.LobbyListIntervalMs)), _time);
        // Starts at a value meant to differ from the directory's version, so the first tick with
        // someone in the lobby sends a list.
        var sentVersion = -1L;
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
        {
            // Read before the list is built: a room changing in between raises the version again,
            // so the next tick resends and nothing is missed.
            var version = Directory.Version;
            // With an empty lobby sentVersion stays as it was; newcomers get their first list from
            // JoinLobby.
            if (_lobby.IsEmpty || version == sentVersion)
            {
                continue;
            }

            sentVersion = version;
            // Encoded once and sent to every session in the lobby.
            var frame = Control(RelayOp.RoomList, [BuildRoomList()]);
            foreach (var session in _lobby.Keys)
            {
                session.Send(frame, DeliveryMethod.ReliableOrdered);
            }
        }
    }
}
