namespace Baize.Server.Relay;

/// <summary>
/// Where rooms are found by name and by lobby properties. Kept behind an interface so that rooms can
/// later be spread over several relay nodes without the session and room code changing.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Changes whenever a room is added, removed or republishes its listing.</summary>
    long Version { get; }

    int Count { get; }

    bool TryAdd(Room room);

    bool TryGet(string name, out Room room);

    /// <summary>Removes the room only if <paramref name="room"/> is the one registered under its name.</summary>
    void Remove(Room room);

    void Publish(Room room);

    /// <summary>A visible, open room with a free seat whose lobby properties equal all the expected ones.</summary>
    Room? FindRandom(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers);

    IReadOnlyList<RoomListing> ListVisible(int max);

    IEnumerable<Room> All { get; }
}
