/*
 * Holds the relay's own state for one room: seats keyed by actor number, properties and the
 * current master. Clients call in to join, leave, set properties or raise events; the room changes
 * its state first, then posts a callback to the inbox of each active client concerned. A seat
 * whose Client is null is inactive and waits for Rejoin by the same user. Join itself checks
 * nothing, so a client entering an existing room asks CanJoin first.
 */
namespace Baize.Engine.Platform.Realtime.Loopback;

/// <summary>One room of the loopback relay.</summary>
internal sealed class LoopbackRoom
{
    private readonly LoopbackRelay _relay;
    /// <summary>
    /// Numbers only go up, so a departed player's number is not given to someone else. Starting at
    /// 1 leaves 0 free to mean that no master exists yet.
    /// </summary>
    private int _nextActor = 1;

    public LoopbackRoom(LoopbackRelay relay, string name, RoomOptions options, string[] expectedUsers)
    {
        _relay = relay;
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        PlayerTtlMs = options.PlayerTtlMs;
        EmptyRoomTtlMs = options.EmptyRoomTtlMs;
        LobbyKeys = new HashSet<string>(options.CustomRoomPropertiesForLobby, StringComparer.Ordinal);
        foreach (var kv in options.CustomRoomProperties) CustomProperties[kv.Key] = LoopbackRelay.CopyPayload(kv.Value);
        ExpectedUsers = expectedUsers;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    public int PlayerTtlMs { get; }

    public int EmptyRoomTtlMs { get; }

    public HashSet<string> LobbyKeys { get; }

    public string[] ExpectedUsers { get; }

    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Sorted by actor number, which makes the lowest active number the next master.
    /// </summary>
    public SortedDictionary<int, Seat> Seats { get; } = new();

    public int MasterActor { get; private set; }

    /// <summary>
    /// Counts connected players only, whereas Seats.Count also includes the seats held for inactive
    /// ones.
    /// </summary>
    public int ActiveCount => Seats.Values.Count(s => s.Client is not null);

    public sealed class Seat
    {
        public required int Actor { get; init; }
        public required string UserId { get; init; }
        public string NickName { get; set; } = "";
        public LoopbackRealtimeClient? Client { get; set; }
        public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    }

    public short CanJoin(string userId)
    {
        if (!IsOpen) return RealtimeErrorCode.GameClosed;
        if (ExpectedUsers.Length > 0 && !ExpectedUsers.Contains(userId)) return RealtimeErrorCode.NotExpectedUser;
        // Checked before capacity, so a returning user learns that a seat is waiting for Rejoin
        // even when the room is full.
        if (Seats.Values.Any(s => s.UserId == userId && s.Client is null)) return RealtimeErrorCode.JoinFailedFoundInactiveJoiner;
        // Inactive seats take up places too: with MaxPlayers 4, three active and one inactive seat
        // refuse a newcomer. A MaxPlayers of 0 means no limit.
        if (Seats.Count >= MaxPlayers && MaxPlayers > 0) return RealtimeErrorCode.GameFull;
        return RealtimeErrorCode.Ok;
    }

    public Seat Join(LoopbackRealtimeClient client)
    {
        var seat = new Seat { Actor = _nextActor++, UserId = client.UserId ?? "", NickName = client.NickName, Client = client };
        foreach (var kv in client.PendingPlayerProperties) seat.Properties[kv.Key] = kv.Value;
        Seats[seat.Actor] = seat;
        // The newcomer takes over when there is no master or the master's seat is inactive. No
        // switch is posted, because the snapshot it receives already carries the new master.
        if (MasterActor == 0 || Seats.GetValueOrDefault(MasterActor)?.Client is null) MasterActor = seat.Actor;
        Announce(seat, entered: true);
        return seat;
    }

    public Seat? Rejoin(LoopbackRealtimeClient client)
    {
        // The old seat is reused, so the actor number, nickname and properties carry over.
        var seat = Seats.Values.FirstOrDefault(s => s.UserId == client.UserId && s.Client is null);
        if (seat is null) return null;
        seat.Client = client;
        // Actor 1 drops and 2 becomes master, then 2 drops and stays recorded. If 1 returns first,
        // seat 2 has no client and 1 takes over; if 2 returns first, it simply remains master.
        if (Seats.GetValueOrDefault(MasterActor)?.Client is null) SwitchMaster();
        Announce(seat, entered: true);
        return seat;
    }

    /// <summary>A player goes away: for good, or inactive (its seat kept) when the room keeps players.</summary>
    public void Leave(Seat seat, bool inactive)
    {
        // A player TTL of 0 turns a drop into a final leave; any other value keeps the seat.
        inactive &= PlayerTtlMs != 0;
        // Cleared before the loop so that the leaver is not among the active seats being told.
        seat.Client = null;
        if (!inactive) Seats.Remove(seat.Actor);
        foreach (var other in ActiveSeats())
        {
            var player = other.Client!.MakePlayer(seat, this);
            // MakePlayer marks a seat without a client as inactive, which would be wrong for
            // someone who left for good, so the real outcome is set here.
            player.IsInactive = inactive;
            var client = other.Client!;
            client.Post(() => client.RaisePlayerLeft(player, inactive));
        }
        // Done after the leave notices, so the others hear of the departure before the new master.
        if (seat.Actor == MasterActor) SwitchMaster();
        // An empty room survives only if it has inactive seats to return to and a non-zero
        // empty-room TTL.
        if (ActiveCount == 0 && (Seats.Count == 0 || EmptyRoomTtlMs == 0)) _relay.RemoveRoom(this);
    }

    private void SwitchMaster()
    {
        var next = ActiveSeats().FirstOrDefault();
        // With nobody active the old number stays, and the next Join or Rejoin settles who is
        // master.
        if (next is null) return;
        MasterActor = next.Actor;
        foreach (var s in ActiveSeats())
        {
            var client = s.Client!;
            var actor = next.Actor;
            client.Post(() => client.RaiseMasterSwitched(actor));
        }
    }

    private void Announce(Seat seat, bool entered)
    {
        foreach (var other in ActiveSeats())
        {
            if (other == seat || !entered) continue;
            var client = other.Client!;
            var player = client.MakePlayer(seat, this);
            client.Post(() => client.RaisePlayerEntered(player));
        }
    }

    /// <summary>
    /// The list is built on each call, so a loop over it is unaffected if Seats changes meanwhile.
    /// </summary>
    public IEnumerable<Seat> ActiveSeats() => Seats.Values.Where(s => s.Client is not null).ToList();

    public void SetProperties(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var kv in changes)
        {
            if (kv.Value is null) CustomProperties.Remove(kv.Key);
            else CustomProperties[kv.Key] = LoopbackRelay.CopyPayload(kv.Value);
        }
        foreach (var s in ActiveSeats())
        {
            var client = s.Client!;
            // Each client gets its own copy, so a handler altering an array cannot affect another
            // player. ToDictionary comes first because CopyPayload copies tables only of the
            // concrete Dictionary type.
            var copy = (Dictionary<string, object?>)LoopbackRelay.CopyPayload(changes.ToDictionary(kv => kv.Key, kv => kv.Value))!;
            client.Post(() => client.RaiseRoomProperties(copy));
        }
        // The lobby shows only the keys in LobbyKeys, so other changes need no new list.
        if (changes.Keys.Any(LobbyKeys.Contains)) _relay.BroadcastRoomList();
    }

    public void SetPlayerProperties(Seat seat, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var kv in changes)
        {
            // Stored on the seat, so later joiners find the values in their snapshot and a
            // rejoining player gets them back.
            if (kv.Value is null) seat.Properties.Remove(kv.Key);
            else seat.Properties[kv.Key] = LoopbackRelay.CopyPayload(kv.Value);
        }
        foreach (var s in ActiveSeats())
        {
            var client = s.Client!;
            var copy = (Dictionary<string, object?>)LoopbackRelay.CopyPayload(changes.ToDictionary(kv => kv.Key, kv => kv.Value))!;
            var actor = seat.Actor;
            client.Post(() => client.RaisePlayerProperties(actor, copy));
        }
    }

    public void Raise(Seat sender, byte code, object? content, RaiseEventOptions options)
    {
        // Explicit target actors override the receiver group. With actors 1 (master), 2 and 3
        // active and 2 sending, All reaches 1, 2 and 3, MasterClient reaches 1, and the default
        // reaches 1 and 3. Inactive seats miss the event.
        IEnumerable<Seat> targets = options.TargetActors is { Length: > 0 } actors
            ? ActiveSeats().Where(s => actors.Contains(s.Actor))
            : options.Receivers switch
            {
                ReceiverGroup.All => ActiveSeats(),
                ReceiverGroup.MasterClient => ActiveSeats().Where(s => s.Actor == MasterActor),
                _ => ActiveSeats().Where(s => s != sender),
            };
        foreach (var t in targets)
        {
            var client = t.Client!;
            var ev = new RealtimeEvent(code, LoopbackRelay.CopyPayload(content), sender.Actor);
            client.Post(() => client.RaiseEvent(ev));
        }
    }
}
