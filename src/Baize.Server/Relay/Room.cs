/*
 * Runs one live game room: it seats players, forwards their events, keeps room and player
 * properties, and passes the master role on. Callers post RoomCommand items; Drain runs them one
 * at a time through Run and Handle, and that single ownership protects the private state. Other
 * threads read only the snapshots that Republish swaps in, so a handler that changes seats, flags
 * or room properties must end there. A seat can outlive its connection, which is why membership,
 * connection and master are tracked separately. Tick commands drive Sweep, which expires seats and
 * finally closes the room.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Threading.Channels;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Codec;
using Baize.Net.Match;
using Baize.Net.Relay;
using Baize.Game.Tournament;
using Baize.Server.Referee;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Relay;

/// <summary>
/// A live room. Everything about it is changed by one owner at a time draining a bounded queue, so
/// room state needs no locks; the owner is the thread that posted while the room was idle.
/// </summary>
public sealed class Room : IThreadPoolWorkItem
{
    /// <summary>
    /// Limit for one property set, checked by ApplyChanges against the room's set and each player's
    /// set separately.
    /// </summary>
    private const int MaxPropertyKeys = 64;

    /// <summary>Commands a posting network thread runs itself before it hands the rest to the thread pool.</summary>
    private const int InlineBatch = 64;

    /// <summary>
    /// Written by posting threads, read only by the thread that holds _draining.
    /// </summary>
    private readonly Channel<RoomCommand> _inbox;
    /// <summary>
    /// 0 while idle, 1 while a thread owns the room; changed only through Interlocked.
    /// </summary>
    private int _draining;
    private readonly RelayServer _server;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly List<RoomActor> _actors = [];
    private readonly Dictionary<string, object?> _properties;
    /// <summary>
    /// Names of the room properties that BuildListing copies into the public listing.
    /// </summary>
    private readonly HashSet<string> _lobbyKeys;
    private readonly string[] _expectedUsers;
    private readonly string? _creatorUserId;
    private readonly int _maxPlayers;
    /// <summary>
    /// 0 removes a leaver at once, a positive value lets Sweep expire the seat, and a negative
    /// value keeps it without expiry.
    /// </summary>
    private readonly int _playerTtlMs;
    private readonly int _emptyRoomTtlMs;
    private bool _open;
    private bool _visible;
    /// <summary>
    /// Only ever grows, so a number is not reused within the room; 0 means nobody has entered yet.
    /// </summary>
    private int _lastActorNumber;
    /// <summary>
    /// Number of a connected actor, or 0 when nobody is connected.
    /// </summary>
    private int _masterActor;
    /// <summary>
    /// Timestamp at which the empty-room countdown began; null while a seat is held or the first
    /// join is still awaited.
    /// </summary>
    private long? _emptySince;
    /// <summary>
    /// Set once and never cleared; commands still queued then go to HandleWhileClosed.
    /// </summary>
    private bool _closed;
    private bool _outcomeRecorded;
    private RoomListing _listing;
    private IReadOnlyList<string> _activeUserIds = [];
    private IReadOnlyList<string> _seatedUserIds = [];
    private readonly bool _isTournamentLobby;
    private readonly RoomReferee? _referee;

    internal Room(RoomSettings settings, string? creatorUserId, RelayServer server, TimeProvider time, ILogger log, int queueCapacity)
    {
        Name = settings.Name;
        _server = server;
        _time = time;
        _log = log;
        _creatorUserId = creatorUserId;
        _maxPlayers = settings.MaxPlayers;
        _open = settings.IsOpen;
        _visible = settings.IsVisible;
        _playerTtlMs = settings.PlayerTtlMs;
        _emptyRoomTtlMs = settings.EmptyRoomTtlMs;
        _properties = new Dictionary<string, object?>(settings.Properties, StringComparer.Ordinal);
        _lobbyKeys = new HashSet<string>(settings.LobbyKeys, StringComparer.Ordinal);
        _expectedUsers = settings.ExpectedUsers;
        // Wait mode makes TryWrite return false on a full queue, while WriteAsync waits for a
        // slot. The SingleReader promise holds because only the owner in Drain reads.
        _inbox = Channel.CreateBounded<RoomCommand>(new BoundedChannelOptions(queueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        // Needs the name, properties, lobby keys and flags set above, and gives readers a listing
        // before the first command runs.
        _listing = BuildListing();
        _isTournamentLobby = TournamentRooms.IsLobby(Name);
        if (server.Options.Referees)
        {
            _referee = new RoomReferee(InstanceId, Name, server, time, log);
        }
    }

    public string Name { get; }

    /// <summary>Unique per room lifetime; a later room with the same name gets a new one.</summary>
    public Guid InstanceId { get; } = Guid.NewGuid();

    public RoomListing Listing => Volatile.Read(ref _listing);

    /// <summary>The users seated and connected now (not those kept inactive), as of the last change.</summary>
    public IReadOnlyList<string> ActiveUserIds => Volatile.Read(ref _activeUserIds);

    /// <summary>The users holding a seat now, those kept inactive within their time-to-live included, as of the last change.</summary>
    public IReadOnlyList<string> SeatedUserIds => Volatile.Read(ref _seatedUserIds);

    /// <summary>
    /// Returns false when the queue is full or stopped. The command then never reaches Run, so its
    /// pooled buffer is not returned here and stays with the caller.
    /// </summary>
    internal bool TryPost(in RoomCommand command)
    {
        if (!_inbox.Writer.TryWrite(command))
        {
            return false;
        }

        // The command may run on this thread before the method returns, so a caller must not count
        // on it still being pending.
        Drain(InlineBatch);
        return true;
    }

    /// <summary>For commands that must not be lost (a drop): waits for room in the queue.</summary>
    internal void PostReliably(RoomCommand command)
    {
        if (_inbox.Writer.TryWrite(command))
        {
            Drain(InlineBatch);
        }
        else
        {
            _ = WaitAndPost(command);
        }
    }

    /// <summary>
    /// Finishes the write once a slot frees up. It must then drain as well, since the previous
    /// owner may already have seen an empty queue and left.
    /// </summary>
    private async Task WaitAndPost(RoomCommand command)
    {
        try
        {
            await _inbox.Writer.WriteAsync(command).ConfigureAwait(false);
            Drain(int.MaxValue);
        }
        catch (ChannelClosedException)
        {
            // The room closed meanwhile; the session has nothing left there to drop.
        }
    }

    /// <summary>
    /// Refuses further commands and ends waiting writes with ChannelClosedException; commands
    /// already queued can still be read.
    /// </summary>
    internal void Stop() => _inbox.Writer.TryComplete();

    void IThreadPoolWorkItem.Execute() => Drain(int.MaxValue);

    /// <summary>
    /// Runs the queue on the calling thread unless another thread is already on it, so an event
    /// costs no hand-over to another thread. One thread at a time owns the room; a poster that finds
    /// it owned just leaves its command queued for the owner. A network thread does at most
    /// <paramref name="budget"/> commands and passes a longer queue to the thread pool, so a busy
    /// room cannot hold up the other connections of its shard.
    /// </summary>
    private void Drain(int budget)
    {
        var reader = _inbox.Reader;
        // Losing this exchange is fine: the caller queued its command first, and the current owner
        // checks the queue again after it lets go.
        while (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            var done = 0;
            try
            {
                while (done < budget && reader.TryRead(out var command))
                {
                    done++;
                    Run(in command);
                }
            }
            finally
            {
                // A full fence: a command queued while this thread owned the room is seen below.
                Interlocked.Exchange(ref _draining, 0);
            }

            // Closes a gap: a command can arrive after the last TryRead but before the flag is
            // cleared, and its poster then finds the room owned and leaves. Without this check it
            // would sit until the next post.
            if (reader.Count == 0)
            {
                return;
            }

            // With a budget of 64 and 70 commands queued, this thread runs 64 and the pool takes
            // the other 6. Below the budget, the loop simply tries to own the room again.
            if (done >= budget)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
        }
    }

    private void Run(in RoomCommand command)
    {
        try
        {
            Handle(in command);
        }
        catch (Exception e)
        {
            // A fault in one command must not kill the room for everyone in it.
            _log.LogError(e, "[Relay] Room '{Room}' failed on {Kind}", Name, command.Kind);
        }
        finally
        {
            // Runs after success, a fault or a closed room alike. The array may be rented again at
            // once, so no handler may keep a reference to it.
            if (command.Buffer is { } buffer)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private static void SendEvent(RelaySession session, ReadOnlySpan<byte> frame, DeliveryMethod delivery) => session.Send(frame, delivery);

    private void Handle(in RoomCommand c)
    {
        // The queue keeps draining after the close, so late joins and leaves still get dealt with.
        if (_closed)
        {
            HandleWhileClosed(c);
            return;
        }

        switch (c.Kind)
        {
            case RoomCommandKind.Event:
                Forward(c);
                break;
            case RoomCommandKind.Join:
                Join(c.Session!, c.Join!);
                break;
            // Leave lets the client choose whether to keep the seat and answers it; Drop always
            // asks to keep the seat and sends no answer.
            case RoomCommandKind.Leave:
                Leave(c.Session!, c.Flag, reply: true);
                break;
            case RoomCommandKind.Drop:
                Leave(c.Session!, becomeInactive: true, reply: false);
                break;
            case RoomCommandKind.SetRoomProperties:
                SetRoomProperties(c.Session!, c.Properties!);
                break;
            case RoomCommandKind.SetPlayerProperties:
                SetPlayerProperties(c.Session!, c.Properties!);
                break;
            case RoomCommandKind.SetFlags:
                SetFlags(c.Session!, c.Open, c.Visible);
                break;
            case RoomCommandKind.Tick:
                Sweep();
                break;
        }
    }

    /// <summary>
    /// Only joins and leaves matter here, because a client is waiting on them; other kinds are
    /// ignored.
    /// </summary>
    private void HandleWhileClosed(in RoomCommand c)
    {
        var session = c.Session;
        if (session is null)
        {
            return;
        }

        if (c.Kind == RoomCommandKind.Join)
        {
            session.ClearRoom(this);
            // No error is sent and the pending operation is not ended here; the server receives
            // the request unchanged to carry on with.
            _server.JoinReachedClosedRoom(session, c.Join!);
        }
        else if (c.Kind == RoomCommandKind.Leave)
        {
            session.ClearRoom(this);
            session.EndOperation();
            session.SendControl(RelayOp.LeftRoom, []);
        }
    }

    /// <summary>
    /// Works in place on the pooled buffer: the event code is at index 1, the sender's number at 2
    /// to 5, the payload follows the header, and target numbers start at Length.
    /// </summary>
    private void Forward(in RoomCommand c)
    {
        // An event can still be queued when its session has left or been replaced; it then belongs
        // to no seat and is dropped.
        var sender = FindBySession(c.Session!);
        if (sender is null)
        {
            return;
        }

        var buffer = c.Buffer!;
        if (_isTournamentLobby && sender.Number != _masterActor && IsLobbyAnnouncement(buffer[1]))
        {
            // Launches, pairings and results in a lobby come from its current master client alone.
            _log.LogWarning("[Relay] Lobby '{Room}' dropped event {Code} from #{Sender}, who is not its master client", Name, buffer[1], sender.Number);
            return;
        }

        // Overwrites whatever number the frame carried, so receivers get the seat the room itself
        // knows for this session.
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(2), sender.Number);
        var frame = buffer.AsSpan(0, c.Length);
        switch ((RelayReceivers)c.Receivers)
        {
            case RelayReceivers.Others:
            case RelayReceivers.All:
                // All echoes the event to its sender, Others leaves the sender out; inactive seats
                // have no session and are skipped in both.
                var all = c.Receivers == (byte)RelayReceivers.All;
                foreach (var actor in _actors)
                {
                    if (actor.Session is { } s && (all || actor != sender))
                    {
                        SendEvent(s, frame, c.Delivery);
                    }
                }

                break;
            case RelayReceivers.MasterClient:
                if (FindByNumber(_masterActor)?.Session is { } master)
                {
                    SendEvent(master, frame, c.Delivery);
                }

                break;
            case RelayReceivers.Targets:
                for (var i = 0; i < c.TargetCount; i++)
                {
                    // Targets lie behind the frame, four bytes each: with Length 20, target 2 is
                    // read at offset 28. Unknown or inactive numbers are skipped.
                    var number = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(c.Length + (i * 4)));
                    if (FindByNumber(number)?.Session is { } target)
                    {
                        SendEvent(target, frame, c.Delivery);
                    }
                }

                break;
        }

        // Measures from parsing to the last send, so time spent on the referee and on recording
        // the outcome is not included.
        _server.ForwardDelay.Record(_time.GetTimestamp() - c.ReceivedAt, _time.TimestampFrequency);
        if (_referee is not null && RoomReferee.Reads(buffer[1]))
        {
            if (buffer[1] == MatchEventCodes.InitBallPositions)
            {
                // Read again for each new rack, before the event is posted, because players can
                // change the property during the room's life.
                _referee.TableId = TableProperty();
            }

            // Queued after the receivers have it: judging never holds up the forwarding.
            _referee.Post(RefereeNotice.Event, buffer[1], sender.Number, sender.UserId, _masterActor, OtherSeat(_masterActor), SeatedUsers(),
                RefereeSeats(), buffer.AsSpan(RelayFrame.EventHeaderSize, c.Length - RelayFrame.EventHeaderSize));
        }

        // Once an outcome is recorded, later turn results are no longer decoded.
        if (buffer[1] == MatchEventCodes.TurnResult && !_outcomeRecorded)
        {
            RecordIfMatchOver(buffer.AsSpan(RelayFrame.EventHeaderSize, c.Length - RelayFrame.EventHeaderSize), sender);
        }
    }

    private static bool IsLobbyAnnouncement(byte code) =>
        code is MatchEventCodes.MatchResult or MatchEventCodes.StateUpdate or MatchEventCodes.LoadWinnerScene;

    /// <summary>
    /// Payloads that do not decode to a turn result, or whose turn does not end the match, are
    /// passed over silently; the event has already been forwarded.
    /// </summary>
    private void RecordIfMatchOver(ReadOnlySpan<byte> payload, RoomActor sender)
    {
        // Read with the game's own decoder, so the relay and the game cannot disagree on the layout.
        if (!PayloadCodec.TryDecode(payload, out var value, out _) || value is not object?[] array)
        {
            return;
        }

        TurnResult turn;
        try
        {
            turn = TurnResult.FromObjectArray(array);
        }
        catch (FormatException)
        {
            return;
        }

        if (!turn.IsMatchOver)
        {
            return;
        }

        var masterWon = turn.MasterClientWon;

        var master = FindByNumber(_masterActor);
        if (master is null)
        {
            return;
        }

        // The winner is the master or the other seat, whichever the result names; in rooms of more
        // than two the loser is left open.
        var others = _actors.Where(a => a.UserId != master.UserId).Select(a => a.UserId).Distinct().ToList();
        // With master A and one other user B, the opponent is B. With A, B and C it is null, so a
        // win by A has no named loser and a loss by A no named winner.
        var opponent = others.Count == 1 ? others[0] : null;
        var outcome = new MatchOutcome(
            InstanceId,
            Name,
            master.Number,
            master.UserId,
            masterWon,
            masterWon ? master.UserId : opponent,
            masterWon ? opponent : master.UserId,
            sender.Number,
            sender.UserId,
            _actors.Select(a => a.UserId).ToList(),
            _time.GetUtcNow(),
            MatchOutcomeJudge.Player);
        // If the ledger returns false, the flag stays clear and the next turn result that ends the
        // match is tried again.
        _outcomeRecorded = _server.Ledger.Record(outcome);
        _log.LogInformation(
            "[Relay] Room '{Room}' match over: master #{Master} '{MasterUser}' won={Won}, reported by #{Sender}",
            Name,
            master.Number,
            master.UserId,
            masterWon,
            sender.Number);
    }

    /// <summary>
    /// The order of checks matters: a returning user is matched to their seat before the open, full
    /// and expected-user checks, so those cannot keep them out.
    /// </summary>
    private void Join(RelaySession session, RoomJoinRequest request)
    {
        // The connection can end while the join waits in the queue. Marking the room as never
        // occupied must come before the close check, which ignores a room without an empty time.
        if (session.IsDisconnected)
        {
            session.ClearRoom(this);
            session.EndOperation();
            MarkNeverOccupied();
            CloseIfAbandoned();
            return;
        }

        // Only the first entrant counts as creator under JoinOrCreate. If two such requests race,
        // the first gets number 1 and skips the limits below; the second finds _lastActorNumber at
        // 1 and is checked as an ordinary join.
        var created = request.Mode == RoomJoinMode.Create || (request.Mode == RoomJoinMode.JoinOrCreate && request.CreateSettings is not null && _lastActorNumber == 0);
        var existing = _actors.Find(a => a.UserId == session.UserId);
        if (existing is not null)
        {
            if (existing.Session == session)
            {
                FailJoin(session, request, RealtimeErrorCode.OperationNotAllowedInCurrentState, "Already in this room.");
                return;
            }

            // The same verified user comes back: a rejoin after a drop, or a new connection that
            // replaces one the relay has not yet noticed is dead. Either way the seat is theirs.
            var old = existing.Session;
            // Must be read before the new session is assigned, because IsInactive is derived from
            // Session.
            var wasInactive = existing.IsInactive;
            existing.Session = session;
            if (old is not null)
            {
                // The seat already points to the new session, so a later Drop from the old one
                // finds no seat and cannot remove the player.
                old.ClearRoom(this);
                old.Disconnect();
            }

            var masterChanged = false;
            // True both when there is no master and when the master is inactive; comparing with
            // false covers the null case.
            if (FindByNumber(_masterActor)?.IsInactive != false)
            {
                _masterActor = existing.Number;
                masterChanged = true;
            }

            // The joiner gets the full state first, new master included, and is therefore left out
            // of the broadcasts below.
            Admitted(session, existing, created: false);
            // When a live connection was merely replaced, the others never saw the player leave,
            // so no return is announced.
            if (wasInactive)
            {
                TellReferee(RefereeNotice.Back, existing);
                BroadcastControl(RelayOp.PlayerEntered, [existing.Number, existing.UserId, existing.Properties, true], except: existing);
            }

            if (masterChanged)
            {
                BroadcastControl(RelayOp.MasterSwitched, [_masterActor], except: existing);
            }

            return;
        }

        // A rejoin only takes back a held seat; it never creates a new one.
        if (request.Mode == RoomJoinMode.Rejoin)
        {
            FailJoin(session, request, RealtimeErrorCode.JoinFailedWithRejoinerNotFound, "No inactive seat for this player.");
            return;
        }

        if (!created)
        {
            if (!_open)
            {
                FailJoin(session, request, RealtimeErrorCode.GameClosed, "Room closed.");
                return;
            }

            // Inactive seats count too: with a limit of 2, one connected and one inactive player
            // fill the room. A limit of 0 means no limit.
            if (_maxPlayers > 0 && _actors.Count >= _maxPlayers)
            {
                FailJoin(session, request, RealtimeErrorCode.GameFull, "Room full.");
                return;
            }

            // An empty list admits anyone, and the creator passes without being listed.
            if (_expectedUsers.Length > 0 && session.UserId != _creatorUserId && Array.IndexOf(_expectedUsers, session.UserId) < 0)
            {
                FailJoin(session, request, RealtimeErrorCode.NotExpectedUser, "This room expects other players.");
                return;
            }
        }

        var actor = new RoomActor(++_lastActorNumber, session.UserId, session);
        _actors.Add(actor);
        // Stops the empty-room countdown.
        _emptySince = null;
        var becameMaster = false;
        if (FindByNumber(_masterActor)?.IsInactive != false)
        {
            // 0 means nobody held the role, so there is no switch to announce; the newcomer learns
            // of it from JoinedRoom.
            becameMaster = _masterActor != 0;
            _masterActor = actor.Number;
        }

        Admitted(session, actor, created);
        BroadcastControl(RelayOp.PlayerEntered, [actor.Number, actor.UserId, actor.Properties, false], except: actor);
        if (becameMaster)
        {
            BroadcastControl(RelayOp.MasterSwitched, [_masterActor], except: actor);
        }
    }

    /// <summary>
    /// Call only after the actor is seated and the master settled, since the reply describes every
    /// seat and names the master.
    /// </summary>
    private void Admitted(RelaySession session, RoomActor actor, bool created)
    {
        session.EndOperation();
        _server.EnteredRoom(session);
        var players = new object?[_actors.Count];
        for (var i = 0; i < _actors.Count; i++)
        {
            players[i] = _actors[i].Describe();
        }

        session.SendControl(RelayOp.JoinedRoom,
        [
            Name, actor.Number, _masterActor, _maxPlayers, _visible, _open, _playerTtlMs, _emptyRoomTtlMs,
            _properties, players, created, RelayFrame.StringsValue(_expectedUsers),
        ]);
        Republish();
    }

    /// <summary>
    /// Frees the session for another request, answers it, then checks whether the room is left with
    /// nobody to wait for.
    /// </summary>
    private void FailJoin(RelaySession session, RoomJoinRequest request, short code, string message)
    {
        session.ClearRoom(this);
        session.EndOperation();
        var op = request.Op;

        // A random join that loses a race for the last seat is simply "no match" to the client,
        // which then creates its own room.
        if (request.Mode == RoomJoinMode.Random)
        {
            code = RealtimeErrorCode.NoRandomMatchFound;
            message = "No match found.";
        }

        session.Fail(op, code, message);
        MarkNeverOccupied();
        CloseIfAbandoned();
    }

    /// <summary>A room whose creator never got in counts as empty from now.</summary>
    private void MarkNeverOccupied()
    {
        // The null check keeps a second failed join from restarting the countdown.
        if (_lastActorNumber == 0 && _emptySince is null)
        {
            _emptySince = _time.GetTimestamp();
        }
    }

    /// <summary>
    /// Shared by Leave and Drop. Even without a seat, a leaving client gets its LeftRoom answer,
    /// because its operation is still pending.
    /// </summary>
    private void Leave(RelaySession session, bool becomeInactive, bool reply)
    {
        var actor = FindBySession(session);
        if (actor is null)
        {
            if (reply)
            {
                session.ClearRoom(this);
                session.EndOperation();
                session.SendControl(RelayOp.LeftRoom, []);
            }

            return;
        }

        // With a time-to-live of 0 the seat goes even if the client asked to keep it; with 60000
        // it stays until Sweep finds it a minute old.
        var inactive = becomeInactive && _playerTtlMs != 0;
        if (inactive)
        {
            actor.Session = null;
            actor.InactiveSince = _time.GetTimestamp();
        }
        else
        {
            _actors.Remove(actor);
        }

        session.ClearRoom(this);
        if (reply)
        {
            session.EndOperation();
            session.SendControl(RelayOp.LeftRoom, []);
        }

        BroadcastControl(RelayOp.PlayerLeft, [actor.Number, inactive], except: null);
        if (actor.Number == _masterActor)
        {
            // Follows the PlayerLeft broadcast, so clients hear of the departure before the new
            // master. It also precedes the referee notice, which carries the new master's number.
            PassMasterOn();
        }

        TellReferee(inactive ? RefereeNotice.Dropped : RefereeNotice.LeftForGood, actor);

        // Inactive seats still count, so the countdown starts only when the last seat is truly
        // gone.
        if (_actors.Count == 0)
        {
            _emptySince = _time.GetTimestamp();
        }

        Republish();
        CloseIfAbandoned();
    }

    /// <summary>
    /// Seats are added in rising number order, so Find picks the lowest connected number: with 1
    /// gone, 2 inactive and 3 connected, it is 3. With nobody connected the role becomes 0 and no
    /// one is told.
    /// </summary>
    private void PassMasterOn()
    {
        var next = _actors.Find(a => !a.IsInactive);
        var number = next?.Number ?? 0;
        if (number == _masterActor)
        {
            return;
        }

        _masterActor = number;
        if (number != 0)
        {
            BroadcastControl(RelayOp.MasterSwitched, [number], except: null);
        }
    }

    /// <summary>
    /// Any seated player may change room properties. A refused change is answered to the sender
    /// alone, an accepted one goes to everyone, sender included.
    /// </summary>
    private void SetRoomProperties(RelaySession session, Dictionary<string, object?> changes)
    {
        if (FindBySession(session) is null)
        {
            return;
        }

        if (!ApplyChanges(_properties, changes))
        {
            session.Fail(RelayOp.SetRoomProperties, RealtimeErrorCode.InvalidOperation, "Too many room properties.");
            return;
        }

        // Sends only the changes, nulls included, so that clients can remove those keys as well.
        BroadcastControl(RelayOp.RoomPropertiesChanged, [changes], except: null);
        Republish();
    }

    /// <summary>
    /// Changes only the sender's own seat. No Republish is needed, as the snapshots hold no player
    /// properties.
    /// </summary>
    private void SetPlayerProperties(RelaySession session, Dictionary<string, object?> changes)
    {
        var actor = FindBySession(session);
        if (actor is null)
        {
            return;
        }

        if (!ApplyChanges(actor.Properties, changes))
        {
            session.Fail(RelayOp.SetPlayerProperties, RealtimeErrorCode.InvalidOperation, "Too many player properties.");
            return;
        }

        BroadcastControl(RelayOp.PlayerPropertiesChanged, [actor.Number, changes], except: null);
    }

    private void SetFlags(RelaySession session, bool? open, bool? visible)
    {
        if (FindBySession(session) is null)
        {
            return;
        }

        // A null argument leaves that flag as it was; the broadcast carries both resulting values.
        _open = open ?? _open;
        _visible = visible ?? _visible;
        BroadcastControl(RelayOp.RoomFlagsChanged, [_open, _visible], except: null);
        Republish();
    }

    /// <summary>A null value removes the key, as clients expect.</summary>
    private static bool ApplyChanges(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        // Overwriting costs nothing: with 64 keys present, changing one passes, while adding one
        // makes 65 and is refused. Checking before the loop leaves the target untouched on
        // refusal.
        var added = changes.Count(kv => kv.Value is not null && !target.ContainsKey(kv.Key));
        if (target.Count + added > MaxPropertyKeys)
        {
            return false;
        }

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

        return true;
    }

    /// <summary>
    /// Runs on Tick and does the work that depends on time passing rather than on a client's
    /// request.
    /// </summary>
    private void Sweep()
    {
        if (_referee is { FollowsClock: true })
        {
            _referee.Post(RefereeNotice.Clock, 0, 0, "", _masterActor, OtherSeat(_masterActor), SeatedUsers(), RefereeSeats(), []);
        }

        if (_playerTtlMs > 0)
        {
            // Goes backwards so that RemoveAt does not shift seats still to be visited. The master
            // role needs no passing on here, since an inactive actor never holds it.
            for (var i = _actors.Count - 1; i >= 0; i--)
            {
                var actor = _actors[i];
                if (actor.IsInactive && _time.GetElapsedTime(actor.InactiveSince).TotalMilliseconds >= _playerTtlMs)
                {
                    _actors.RemoveAt(i);
                    // False marks the seat as gone for good; the players were told of the same
                    // number with true when it became inactive.
                    BroadcastControl(RelayOp.PlayerLeft, [actor.Number, false], except: null);
                    TellReferee(RefereeNotice.Gone, actor);
                    if (_actors.Count == 0)
                    {
                        _emptySince = _time.GetTimestamp();
                    }

                    Republish();
                }
            }
        }

        CloseIfAbandoned();
    }

    /// <summary>
    /// A room lives while anyone holds a seat, active or within their time-to-live, and for its
    /// empty-room time-to-live after the last seat went.
    /// </summary>
    private void CloseIfAbandoned()
    {
        if (_actors.Count > 0 || _closed)
        {
            return;
        }

        if (_emptySince is null)
        {
            // A brand-new room waits for its creator's join, which is already queued.
            return;
        }

        // With a time-to-live of 0 the room closes within the Leave that emptied it; with 5000 a
        // later Tick closes it.
        if (_time.GetElapsedTime(_emptySince.Value).TotalMilliseconds >= _emptyRoomTtlMs)
        {
            _closed = true;
            _server.RoomClosed(this);
            _log.LogInformation("[Relay] Room '{Room}' closed.", Name);
        }
    }

    /// <summary>
    /// Encodes the frame once and sends the same bytes to each connected actor; a null exception
    /// means nobody is left out.
    /// </summary>
    private void BroadcastControl(RelayOp op, object?[] fields, RoomActor? except)
    {
        using var writer = new PooledBufferWriter();
        RelayFrame.WriteControl(writer, op, fields);
        foreach (var actor in _actors)
        {
            if (actor != except)
            {
                actor.Session?.Send(writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    /// <summary>
    /// The snapshots are replaced whole, never edited, because other threads may be reading them.
    /// Publishing comes last so the directory finds the new values.
    /// </summary>
    private void Republish()
    {
        Volatile.Write(ref _listing, BuildListing());
        Volatile.Write(ref _activeUserIds, _actors.Where(a => !a.IsInactive).Select(a => a.UserId).ToArray());
        Volatile.Write(ref _seatedUserIds, SeatedUsers());
        _server.Directory.Publish(this);
    }

    /// <summary>
    /// Counts connected players and held seats separately: one connected and one inactive player
    /// give 1 and 2. Lobby keys without a property are left out.
    /// </summary>
    private RoomListing BuildListing()
    {
        var lobby = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in _lobbyKeys)
        {
            if (_properties.TryGetValue(key, out var value))
            {
                lobby[key] = value;
            }
        }

        var active = 0;
        foreach (var actor in _actors)
        {
            active += actor.IsInactive ? 0 : 1;
        }

        return new RoomListing(Name, active, _actors.Count, _maxPlayers, _open, _visible, lobby);
    }

    /// <summary>The table the room was opened for (the game's "tbl" property), when it names one.</summary>
    private int? TableProperty() =>
        _properties.TryGetValue(Baize.Game.Matchmaking.RoomPropertyKeys.Table, out var value) && value is not null
            && int.TryParse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
            ? id : null;

    /// <summary>Tells the referee of a seat change, as the room is after it.</summary>
    private void TellReferee(RefereeNotice notice, RoomActor actor) =>
        _referee?.Post(notice, 0, actor.Number, actor.UserId, _masterActor, OtherSeat(_masterActor), SeatedUsers(), RefereeSeats(), []);

    /// <summary>
    /// Builds a fresh array for each notice, fixing who is connected at that moment while the live
    /// seats keep changing.
    /// </summary>
    private RefereeSeat[] RefereeSeats()
    {
        var seats = new RefereeSeat[_actors.Count];
        for (var i = 0; i < seats.Length; i++)
        {
            seats[i] = new RefereeSeat(_actors[i].Number, _actors[i].UserId, !_actors[i].IsInactive);
        }

        return seats;
    }

    /// <summary>The actor in the seat other than the given one, or 0 when it is empty.</summary>
    private int OtherSeat(int actor)
    {
        // Takes the first match in seat order, inactive seats included. Passing 0, when there is
        // no master, yields the first seat.
        foreach (var a in _actors)
        {
            if (a.Number != actor)
            {
                return a.Number;
            }
        }

        return 0;
    }

    /// <summary>
    /// Copies the ids so that the result can be published while _actors goes on changing.
    /// </summary>
    private string[] SeatedUsers()
    {
        var users = new string[_actors.Count];
        for (var i = 0; i < users.Length; i++)
        {
            users[i] = _actors[i].UserId;
        }

        return users;
    }

    /// <summary>
    /// Null means this session holds no seat, for instance after leaving or being replaced by a
    /// newer connection.
    /// </summary>
    private RoomActor? FindBySession(RelaySession session)
    {
        foreach (var actor in _actors)
        {
            if (actor.Session == session)
            {
                return actor;
            }
        }

        return null;
    }

    /// <summary>
    /// Inactive actors are found too, so callers check Session or IsInactive; 0 finds nobody, as
    /// numbers start at 1.
    /// </summary>
    private RoomActor? FindByNumber(int number)
    {
        foreach (var actor in _actors)
        {
            if (actor.Number == number)
            {
                return actor;
            }
        }

        return null;
    }
}
