namespace Baize.Engine.Platform.Realtime.Loopback;

/// <summary>
/// An in-process stand-in for the realtime relay: rooms, actors, a master client, properties and coded
/// events between <see cref="LoopbackRealtimeClient"/>s. Everything a client hears is queued and delivered
/// when that client calls <see cref="LoopbackRealtimeClient.Service"/>, in the order the relay produced it.
/// Payloads are copied on send, as a wire would, so a sender reusing its arrays changes nothing received.
/// </summary>
public sealed class LoopbackRelay
{
    private readonly TimeProvider _time;
    private readonly long _start;
    private readonly List<LoopbackRealtimeClient> _clients = new();
    private readonly Dictionary<string, LoopbackRoom> _rooms = new(StringComparer.Ordinal);
    private int _roomCounter;

    public LoopbackRelay(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _start = _time.GetTimestamp();
    }

    public int ServerTimestamp => (int)(long)_time.GetElapsedTime(_start).TotalMilliseconds;

    public IReadOnlyCollection<string> RoomNames => _rooms.Keys;

    public LoopbackRealtimeClient CreateClient() => new(this);

    internal void Register(LoopbackRealtimeClient client)
    {
        if (!_clients.Contains(client)) _clients.Add(client);
    }

    internal void Unregister(LoopbackRealtimeClient client) => _clients.Remove(client);

    internal IReadOnlyList<RoomInfo> VisibleRooms() =>
        _rooms.Values.Where(r => r.IsVisible && r.ActiveCount > 0)
            .Select(r => new RoomInfo(r.Name, r.ActiveCount, r.MaxPlayers, r.IsOpen,
                r.CustomProperties.Where(kv => r.LobbyKeys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value)))
            .ToList();

    internal void BroadcastRoomList()
    {
        var list = VisibleRooms();
        foreach (var c in _clients)
            if (c.InLobby) c.Post(() => c.RaiseRoomList(list));
    }

    internal LoopbackRoom? FindRoom(string name) => _rooms.GetValueOrDefault(name);

    internal LoopbackRoom CreateRoom(string? name, RoomOptions options, string[]? expectedUsers)
    {
        var roomName = string.IsNullOrEmpty(name) ? $"room-{++_roomCounter}" : name;
        var room = new LoopbackRoom(this, roomName, options, expectedUsers ?? []);
        _rooms[roomName] = room;
        return room;
    }

    internal LoopbackRoom? FindRandom(IReadOnlyDictionary<string, object?>? expected, int maxPlayers) =>
        _rooms.Values.FirstOrDefault(r =>
            r.IsOpen && r.IsVisible && r.ActiveCount > 0 && r.ActiveCount < r.MaxPlayers
            && (maxPlayers == 0 || r.MaxPlayers == maxPlayers)
            && (expected is null || expected.All(kv => r.CustomProperties.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value))));

    internal void RemoveRoom(LoopbackRoom room)
    {
        _rooms.Remove(room.Name);
        BroadcastRoomList();
    }

    /// <summary>Deep-enough copy of a payload: arrays are copied, nested object arrays too.</summary>
    internal static object? CopyPayload(object? value) => value switch
    {
        object?[] objects => objects.Select(CopyPayload).ToArray(),
        Array array => array.Clone(),
        Dictionary<string, object?> table => table.ToDictionary(kv => kv.Key, kv => CopyPayload(kv.Value)),
        _ => value,
    };
}
