/*
 * Plays one user's side of the in-process relay. Requests change the relay and its room at once
 * through _room and _seat, while the game reads CurrentRoom, this client's own copy, which moves
 * as queued actions run in Service. Enter queues that copy, and the Raise methods, posted by the
 * room and the relay, apply later changes to it before raising the matching event. A client must
 * connect before it can enter a room. A refused join or create comes back as a failure event, and
 * a false return means the request could not be made at all.
 */
namespace Baize.Engine.Platform.Realtime.Loopback;

/// <summary>
/// A realtime client connected to a <see cref="LoopbackRelay"/> in the same process. Requests act on the
/// relay at once; what the client hears is queued and raised from <see cref="Service"/>.
/// </summary>
public sealed class LoopbackRealtimeClient : IRealtimeClient
{
    private readonly LoopbackRelay _relay;
    private readonly Queue<Action> _inbox = new();
    /// <summary>
    /// The relay's side of the membership, set and cleared at request time. It can be ahead of
    /// CurrentRoom until Service has run.
    /// </summary>
    private LoopbackRoom? _room;
    private LoopbackRoom.Seat? _seat;
    private string? _lastRoomName;
    private RealtimeAuth? _auth;
    private ClientState _state = ClientState.Disconnected;

    internal LoopbackRealtimeClient(LoopbackRelay relay) => _relay = relay;

    /// <summary>
    /// Properties set while outside a room. LoopbackRoom.Join copies them into the new seat, so
    /// they are in place before others hear of the player.
    /// </summary>
    internal Dictionary<string, object?> PendingPlayerProperties { get; } = new(StringComparer.Ordinal);

    public ClientState State => _state;

    public bool IsConnected => _state is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => _state is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => _state == ClientState.JoinedLobby;

    /// <summary>
    /// Needs both sides: State becomes Joined during the request, but CurrentRoom is filled only
    /// when Service runs the queued join.
    /// </summary>
    public bool InRoom => _state == ClientState.Joined && CurrentRoom is not null;

    public string NickName { get; set; } = "";

    public string? UserId => _auth?.UserId;

    public RealtimeRoom? CurrentRoom { get; private set; }

    /// <summary>
    /// Null as soon as the client leaves, because _seat is cleared at once, even though CurrentRoom
    /// stays until the next Service.
    /// </summary>
    public RealtimePlayer? LocalPlayer => CurrentRoom is not null && _seat is not null ? CurrentRoom.GetPlayer(_seat.Actor) : null;

    public bool IsMasterClient => CurrentRoom is not null && _seat is not null && CurrentRoom.MasterClientId == _seat.Actor;

    public int ServerTimestamp => _relay.ServerTimestamp;

    public int RoundTripTime => 0;

    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    public int KeepAliveInBackgroundMs { get; set; } = 60_000;

    public int DisconnectTimeoutMs { get; set; } = 10_000;

    public int QuickResendAttempts { get; set; }

    public int SentCountAllowance { get; set; }

    /// <summary>Test hook: while set, <see cref="Service"/> holds everything back (a frozen network).</summary>
    public bool HoldDelivery { get; set; }

    public event Action<RealtimeEvent>? EventReceived;
    public event Action<DisconnectCause>? Disconnected;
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

    public bool Connect(RealtimeAuth auth)
    {
        // The false return also protects a live session's _auth from being replaced.
        if (IsConnected) return false;
        _auth = auth;
        _relay.Register(this);
        SetState(ClientState.ConnectedToMaster);
        Post(() => ConnectedToMaster?.Invoke());
        return true;
    }

    public bool Reconnect() => _auth is not null && Connect(_auth);

    public bool ReconnectAndRejoin()
    {
        // Goes straight back to the room, so ConnectedToMaster is not raised. The state must still
        // be set first, because RejoinRoom refuses a client that is not ready. A true result means
        // only that the attempt was made; a lost seat is reported through JoinRoomFailed.
        if (_auth is null || _lastRoomName is null || IsConnected) return false;
        _relay.Register(this);
        SetState(ClientState.ConnectedToMaster);
        return RejoinRoom(_lastRoomName);
    }

    public void Disconnect() => Drop(DisconnectCause.DisconnectByClientLogic);

    /// <summary>Test hook: the connection is lost; the seat stays inactive for the room's player TTL.</summary>
    public void SimulateConnectionLoss() => Drop(DisconnectCause.ClientTimeout);

    private void Drop(DisconnectCause cause)
    {
        // A repeated disconnect stops here, so Disconnected is raised once per connection.
        if (!IsConnected) return;
        // Asks for the seat to be kept; the room decides, and drops it when its player TTL is 0.
        if (_room is not null && _seat is not null) _room.Leave(_seat, inactive: true);
        _room = null;
        _seat = null;
        _relay.Unregister(this);
        SetState(ClientState.Disconnected);
        // The inbox is not cleared, so events queued before the drop are still delivered first.
        // CurrentRoom stays until this action so that those events have a room to act on.
        Post(() =>
        {
            CurrentRoom = null;
            Disconnected?.Invoke(cause);
        });
    }

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || InRoom) return false;
        SetState(ClientState.JoinedLobby);
        // The list is taken now, at request time. Later changes arrive as separate broadcasts,
        // because the state is already JoinedLobby.
        var list = _relay.VisibleRooms();
        Post(() =>
        {
            JoinedLobby?.Invoke();
            RaiseRoomList(list);
        });
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null)
    {
        if (!CanEnterRoom()) return false;
        // A name clash still returns true, since the request was accepted and its outcome follows
        // as an event. A null name skips this check and the relay generates one.
        if (roomName is not null && _relay.FindRoom(roomName) is not null)
        {
            Post(() => CreateRoomFailed?.Invoke(RealtimeErrorCode.GameIdAlreadyExists, "A room with that name exists."));
            return true;
        }
        var room = _relay.CreateRoom(roomName, options, expectedUsers);
        // The creator enters without CanJoin. It gets actor number 1 and, as the first seat,
        // becomes master.
        Enter(room, room.Join(this), created: true);
        return true;
    }

    public bool JoinRoom(string roomName, string[]? expectedUsers = null)
    {
        if (!CanEnterRoom()) return false;
        var room = _relay.FindRoom(roomName);
        if (room is null)
        {
            Post(() => JoinRoomFailed?.Invoke(RealtimeErrorCode.GameDoesNotExist, "Game does not exist"));
            return true;
        }
        // A missing user id is compared as an empty string, the same value Join stores in the
        // seat.
        var code = room.CanJoin(UserId ?? "");
        if (code != RealtimeErrorCode.Ok)
        {
            Post(() => JoinRoomFailed?.Invoke(code, $"Join failed ({code})"));
            return true;
        }
        Enter(room, room.Join(this), created: false);
        return true;
    }

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null) =>
        _relay.FindRoom(roomName) is null ? CreateRoom(roomName, options, expectedUsers) : JoinRoom(roomName, expectedUsers);

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers)
    {
        if (!CanEnterRoom()) return false;
        var room = _relay.FindRandom(expectedProperties, expectedMaxPlayers);
        // Both a missing match and a room that refuses this user end in the same
        // NoRandomMatchFound answer.
        if (room is null || room.CanJoin(UserId ?? "") != RealtimeErrorCode.Ok)
        {
            Post(() => JoinRandomFailed?.Invoke(RealtimeErrorCode.NoRandomMatchFound, "No match found"));
            return true;
        }
        Enter(room, room.Join(this), created: false);
        return true;
    }

    public bool RejoinRoom(string roomName)
    {
        if (!CanEnterRoom()) return false;
        var room = _relay.FindRoom(roomName);
        // Looks for an inactive seat with this client's user id. CanJoin is not asked, so a closed
        // or full room still takes its own player back.
        var seat = room?.Rejoin(this);
        if (room is null || seat is null)
        {
            Post(() => JoinRoomFailed?.Invoke(RealtimeErrorCode.JoinFailedWithRejoinerNotFound, "Rejoin failed"));
            return true;
        }
        Enter(room, seat, created: false);
        return true;
    }

    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (_room is null || _seat is null) return false;
        _room.Leave(_seat, becomeInactive);
        _room = null;
        _seat = null;
        // Leaving leads to the master server, not the lobby, so the client must call JoinLobby
        // again to receive room lists.
        SetState(ClientState.ConnectedToMaster);
        Post(() =>
        {
            CurrentRoom = null;
            LeftRoom?.Invoke();
        });
        return true;
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (_room is null) return false;
        // The caller's own CurrentRoom is not touched here. The room posts the change to all
        // active seats, this one included, so the caller sees it after Service like the others.
        _room.SetProperties(properties);
        return true;
    }

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (_room is null || _seat is null)
        {
            // With no seat to write to, values are merged by key and wait for the next join; a
            // later value for the same key replaces the earlier one.
            foreach (var kv in properties) PendingPlayerProperties[kv.Key] = kv.Value;
            return true;
        }
        _room.SetPlayerProperties(_seat, properties);
        return true;
    }

    public bool SetRoomOpen(bool open)
    {
        if (_room is null) return false;
        _room.IsOpen = open;
        // Lobby clients filter on these flags through their room list, so they need a new one
        // after the change.
        _relay.BroadcastRoomList();
        return true;
    }

    public bool SetRoomVisible(bool visible)
    {
        if (_room is null) return false;
        _room.IsVisible = visible;
        _relay.BroadcastRoomList();
        return true;
    }

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        if (_room is null || _seat is null) return false;
        _room.Raise(_seat, code, content, receivers);
        return true;
    }

    public void Service()
    {
        if (HoldDelivery) return;
        // The count is fixed up front, so actions queued by handlers wait for the next call. With
        // 3 queued and the first adding 2, this call runs 3 and leaves 2. The second loop
        // condition covers a handler that calls Service itself and drains the queue.
        var count = _inbox.Count;
        for (var i = 0; i < count && _inbox.Count > 0; i++) _inbox.Dequeue()();
    }

    internal void Post(Action action) => _inbox.Enqueue(action);

    /// <summary>
    /// Tests _room rather than CurrentRoom, so a second join made before Service has delivered the
    /// first is refused.
    /// </summary>
    private bool CanEnterRoom() => IsConnectedAndReady && _room is null;

    private void Enter(LoopbackRoom room, LoopbackRoom.Seat seat, bool created)
    {
        _room = room;
        _seat = seat;
        _lastRoomName = room.Name;
        SetState(ClientState.Joined);
        // Taken after the seat was added, so it includes the local player. Changes made later are
        // posted behind it in the queue and applied on top: if B joins before A's Service, A's
        // copy starts without B and the queued RaisePlayerEntered adds B.
        var snapshot = Snapshot(room);
        Post(() =>
        {
            CurrentRoom = snapshot;
            if (created) CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
        });
        // An entry changes the player count shown in the lobby. This client is already Joined, so
        // the broadcast skips it.
        if (room.IsVisible) _relay.BroadcastRoomList();
    }

    private RealtimeRoom Snapshot(LoopbackRoom room)
    {
        var r = new RealtimeRoom(room.Name)
        {
            MaxPlayers = room.MaxPlayers,
            IsOpen = room.IsOpen,
            IsVisible = room.IsVisible,
            PlayerTtlMs = room.PlayerTtlMs,
            EmptyRoomTtlMs = room.EmptyRoomTtlMs,
            MasterClientId = room.MasterActor,
            ExpectedUsers = room.ExpectedUsers,
        };
        // Copied so that arrays handed to the game are not shared with the room's own state.
        foreach (var kv in room.CustomProperties) r.CustomProperties[kv.Key] = LoopbackRelay.CopyPayload(kv.Value);
        foreach (var s in room.Seats.Values) r.Players[s.Actor] = MakePlayer(s, room);
        return r;
    }

    /// <summary>
    /// Called on the client that will receive the player, since the comparison of seat.Client with
    /// this decides whether it is marked as the local one.
    /// </summary>
    internal RealtimePlayer MakePlayer(LoopbackRoom.Seat seat, LoopbackRoom room)
    {
        var p = new RealtimePlayer(seat.Actor, seat.NickName, seat.UserId, seat.Client == this)
        {
            IsInactive = seat.Client is null,
            IsMasterClient = seat.Actor == room.MasterActor,
        };
        foreach (var kv in seat.Properties) p.CustomProperties[kv.Key] = LoopbackRelay.CopyPayload(kv.Value);
        return p;
    }

    private void SetState(ClientState state)
    {
        if (_state == state) return;
        _state = state;
        // State changes at once but the event is queued. It carries the captured value, so
        // handlers see each step in order even when State has already moved on.
        Post(() => StateChanged?.Invoke(state));
    }

    internal void RaiseRoomList(IReadOnlyList<RoomInfo> list)
    {
        RoomList = list;
        RoomListUpdated?.Invoke(list);
    }

    internal void RaisePlayerEntered(RealtimePlayer player)
    {
        // With no room view yet there is nothing to update. This happens when the room posts
        // before Enter queues its snapshot; the snapshot already holds that change.
        if (CurrentRoom is null) return;
        CurrentRoom.Players[player.ActorNumber] = player;
        PlayerEnteredRoom?.Invoke(player);
    }

    internal void RaisePlayerLeft(RealtimePlayer player, bool inactive)
    {
        if (CurrentRoom is null) return;
        // A dropped player stays listed, replaced by a copy marked inactive; one who left for good
        // is removed. Either way the list is updated before handlers run.
        if (inactive) CurrentRoom.Players[player.ActorNumber] = player;
        else CurrentRoom.Players.Remove(player.ActorNumber);
        PlayerLeftRoom?.Invoke(player);
    }

    internal void RaiseMasterSwitched(int actor)
    {
        if (CurrentRoom is null) return;
        CurrentRoom.MasterClientId = actor;
        // Flags are recomputed for all players, so the former master loses its mark in the same
        // step.
        foreach (var p in CurrentRoom.Players.Values) p.IsMasterClient = p.ActorNumber == actor;
        var master = CurrentRoom.GetPlayer(actor);
        if (master is not null) MasterClientSwitched?.Invoke(master);
    }

    internal void RaiseRoomProperties(Dictionary<string, object?> changes)
    {
        if (CurrentRoom is null) return;
        foreach (var kv in changes)
        {
            // A null value means delete. The event still carries the null, which lets handlers see
            // which keys went away.
            if (kv.Value is null) CurrentRoom.CustomProperties.Remove(kv.Key);
            else CurrentRoom.CustomProperties[kv.Key] = kv.Value;
        }
        RoomPropertiesUpdated?.Invoke(changes);
    }

    internal void RaisePlayerProperties(int actor, Dictionary<string, object?> changes)
    {
        // A change for an actor missing from the local view is dropped without an event.
        var player = CurrentRoom?.GetPlayer(actor);
        if (player is null) return;
        foreach (var kv in changes)
        {
            if (kv.Value is null) player.CustomProperties.Remove(kv.Key);
            else player.CustomProperties[kv.Key] = kv.Value;
        }
        PlayerPropertiesUpdated?.Invoke(player, changes);
    }

    internal void RaiseEvent(RealtimeEvent ev)
    {
        // Events are passed on only while a room view exists, so none reach the game before its
        // JoinedRoom.
        if (CurrentRoom is null) return;
        EventReceived?.Invoke(ev);
    }
}
