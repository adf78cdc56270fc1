/*
 * Keeps rooms in a concurrent dictionary keyed by exact, case-sensitive name, beside a version
 * counter that tells callers when to read the listings again. Adding, removing and publishing
 * raise the counter, while searches walk the rooms and read each one's current listing. No lock
 * spans the two, so a search may run while rooms come and go.
 */
using System.Collections.Concurrent;

namespace Baize.Server.Relay;

/// <summary>The rooms of this process, found by name or matched by lobby properties.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private long _version;

    public long Version => Interlocked.Read(ref _version);

    public int Count => _rooms.Count;

    public IEnumerable<Room> All => _rooms.Values;

    public bool TryAdd(Room room)
    {
        if (!_rooms.TryAdd(room.Name, room))
        {
            return false;
        }

        // Raised only after the room is in the dictionary, so a reader who sees the new version
        // can already find it.
        Interlocked.Increment(ref _version);
        return true;
    }

    public bool TryGet(string name, out Room room) => _rooms.TryGetValue(name, out room!);

    public void Remove(Room room)
    {
        // Matching name and value together keeps a late removal of an old room from dropping a
        // newer one that took its name.
        if (_rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room)))
        {
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>
    /// Nothing is stored, because searches read room.Listing directly; only the version has to
    /// move.
    /// </summary>
    public void Publish(Room room) => Interlocked.Increment(ref _version);

    public Room? FindRandom(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers)
    {
        foreach (var room in _rooms.Values)
        {
            if (IRoomDirectory.Admits(room.Listing, expected, expectedMaxPlayers))
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>A process alone knows no other node.</summary>
    public bool TryLocateElsewhere(string name, out RoomLocation location)
    {
        location = null!;
        return false;
    }

    /// <summary>A process alone knows no other node.</summary>
    public RoomLocation? FindRandomElsewhere(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) => null;

    public IReadOnlyList<RoomListing> ListVisible(int max)
    {
        var list = new List<RoomListing>();
        foreach (var room in _rooms.Values)
        {
            // Read once, so both tests and the returned entry use the same listing.
            var l = room.Listing;
            if (l.IsVisible && l.PlayerCount > 0)
            {
                list.Add(l);
                if (list.Count >= max)
                {
                    break;
                }
            }
        }

        return list;
    }
}
