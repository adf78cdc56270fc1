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

    /// <summary>Whether a listing is one random matchmaking may take: the one rule for local and remote rooms.</summary>
    static bool Admits(RoomListing l, IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers)
    {
        if (!l.IsVisible || !l.IsOpen || (l.MaxPlayers > 0 && l.SeatsTaken >= l.MaxPlayers) || l.PlayerCount == 0)
        {
            return false;
        }

        if (expectedMaxPlayers > 0 && l.MaxPlayers != expectedMaxPlayers)
        {
            return false;
        }

        foreach (var (key, value) in expected)
        {
            if (!l.LobbyProperties.TryGetValue(key, out var actual) || !Equals(actual, value))
            {
                return false;
            }
        }

        return true;
    }

    IReadOnlyList<RoomListing> ListVisible(int max);

    IEnumerable<Room> All { get; }

    /// <summary>Where another node holds a room of that name; false when none does (or this node holds it).</summary>
    bool TryLocateElsewhere(string name, out RoomLocation location);

    /// <summary>A room on another node that <see cref="FindRandom"/> would take; none when no other node has one.</summary>
    RoomLocation? FindRandomElsewhere(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers);
}
