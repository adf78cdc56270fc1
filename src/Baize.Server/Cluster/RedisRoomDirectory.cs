using System.Collections.Concurrent;
using Baize.Server.Relay;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// The room directory of a node in a cluster. This node's rooms live in memory as they do alone; Redis
/// holds which node owns each name and every room's listing, so matchmaking and joins on any node find
/// rooms on every node. Listings are written behind (coalesced per room) and other nodes' listings are
/// read every <see cref="ClusterSettings.ListingRefreshInterval"/>, so forwarding never waits on Redis.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    private readonly InMemoryRoomDirectory _local = new();
    private readonly ClusterConnection _cluster;
    private readonly ILogger<RedisRoomDirectory> _log;
    private readonly ConcurrentDictionary<string, Room> _dirty = new(StringComparer.Ordinal);
    private readonly string _heartbeatPrefix;
    private volatile ClusterListing[] _remote = [];
    private volatile IReadOnlyDictionary<string, (string Host, int Port)> _nodes = new Dictionary<string, (string, int)>();
    private long _remoteVersion;
    private int _remoteHash;

    /// <summary>A directory on the cluster's Redis.</summary>
    public RedisRoomDirectory(ClusterConnection cluster, ILogger<RedisRoomDirectory> log)
    {
        _cluster = cluster;
        _log = log;
        _heartbeatPrefix = cluster.Settings.KeyPrefix + "node:";
    }

    /// <inheritdoc />
    public long Version => _local.Version + Interlocked.Read(ref _remoteVersion);

    /// <summary>This node's rooms: the relay's room limit is per node.</summary>
    public int Count => _local.Count;

    /// <inheritdoc />
    public IEnumerable<Room> All => _local.All;

    /// <summary>Other nodes' rooms as last read, for tests and the console.</summary>
    public IReadOnlyList<ClusterListing> Remote => _remote;

    /// <summary>The nodes alive at the last heartbeat, this one included.</summary>
    public IReadOnlyCollection<string> LiveNodes => _nodes.Keys.ToList();

    /// <summary>Takes the name for this node unless a live node holds it already.</summary>
    public bool TryAdd(Room room)
    {
        if (!_local.TryAdd(room))
        {
            return false;
        }

        var keys = _cluster.Keys;
        try
        {
            var holder = _cluster.Database.ScriptEvaluate(ClusterScripts.Claim, new
            {
                owners = keys.RoomOwners,
                nodeRooms = keys.NodeRooms(_cluster.NodeId),
                listings = keys.RoomListings,
                name = room.Name,
                node = _cluster.NodeId,
                heartbeatPrefix = _heartbeatPrefix,
                listing = ClusterListing.Of(_cluster.NodeId, room).Encode(),
            });
            if (!holder.IsNull)
            {
                _local.Remove(room);
                return false;
            }
        }
        catch (RedisException e)
        {
            // Without the directory no other node could find the room, and two could hold one name.
            _log.LogWarning(e, "[Cluster] Could not claim room '{Room}'; refusing it.", room.Name);
            _local.Remove(room);
            return false;
        }

        return true;
    }

    /// <inheritdoc />
    public bool TryGet(string name, out Room room) => _local.TryGet(name, out room);

    /// <inheritdoc />
    public void Remove(Room room)
    {
        if (!_local.TryGet(room.Name, out var held) || !ReferenceEquals(held, room))
        {
            return;
        }

        _local.Remove(room);
        _dirty.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
        var keys = _cluster.Keys;
        _ = _cluster.Database.ScriptEvaluateAsync(ClusterScripts.Release, new
        {
            owners = keys.RoomOwners,
            listings = keys.RoomListings,
            nodeRooms = keys.NodeRooms(_cluster.NodeId),
            name = room.Name,
            node = _cluster.NodeId,
        }, flags: CommandFlags.FireAndForget);
    }

    /// <inheritdoc />
    public void Publish(Room room)
    {
        _local.Publish(room);
        _dirty[room.Name] = room;
    }

    /// <inheritdoc />
    public Room? FindRandom(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers) => _local.FindRandom(expected, expectedMaxPlayers);

    /// <inheritdoc />
    public RoomLocation? FindRandomElsewhere(IReadOnlyDictionary<string, object?> expected, int expectedMaxPlayers)
    {
        var nodes = _nodes;
        var remote = _remote;
        // Start at a random place so nodes racing for the last open rooms spread over them.
        var start = remote.Length == 0 ? 0 : Random.Shared.Next(remote.Length);
        for (var i = 0; i < remote.Length; i++)
        {
            var r = remote[(start + i) % remote.Length];
            if (nodes.TryGetValue(r.NodeId, out var at) && IRoomDirectory.Admits(r.Listing, expected, expectedMaxPlayers))
            {
                return new RoomLocation(r.Listing.Name, r.NodeId, at.Host, at.Port);
            }
        }

        return null;
    }

    /// <summary>Asks Redis itself, so a room made on another node a moment ago is found by name at once.</summary>
    public bool TryLocateElsewhere(string name, out RoomLocation location)
    {
        location = null!;
        try
        {
            var db = _cluster.Database;
            var owner = (string?)db.HashGet(_cluster.Keys.RoomOwners, name);
            if (owner is null || owner == _cluster.NodeId)
            {
                return false;
            }

            var address = (string?)db.StringGet(_cluster.Keys.Heartbeat(owner));
            if (!ClusterNode.TryParseAddress(address, out var host, out var port))
            {
                return false;
            }

            location = new RoomLocation(name, owner, host, port);
            return true;
        }
        catch (RedisException e)
        {
            _log.LogWarning(e, "[Cluster] Could not look up room '{Room}'.", name);
            return false;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<RoomListing> ListVisible(int max)
    {
        var list = new List<RoomListing>(_local.ListVisible(max));
        var nodes = _nodes;
        foreach (var r in _remote)
        {
            if (list.Count >= max)
            {
                break;
            }

            if (r.Listing.IsVisible && r.Listing.PlayerCount > 0 && nodes.ContainsKey(r.NodeId))
            {
                list.Add(r.Listing);
            }
        }

        return list;
    }

    /// <summary>Claims every room of this node again after a sweep took them; a name another node took meanwhile stays its.</summary>
    internal async Task ReclaimAsync()
    {
        var keys = _cluster.Keys;
        foreach (var room in _local.All.ToList())
        {
            var holder = await _cluster.Database.ScriptEvaluateAsync(ClusterScripts.Claim, new
            {
                owners = keys.RoomOwners,
                nodeRooms = keys.NodeRooms(_cluster.NodeId),
                listings = keys.RoomListings,
                name = room.Name,
                node = _cluster.NodeId,
                heartbeatPrefix = _heartbeatPrefix,
                listing = ClusterListing.Of(_cluster.NodeId, room).Encode(),
            }).ConfigureAwait(false);
            if (!holder.IsNull)
            {
                _log.LogWarning("[Cluster] Room '{Room}' was taken by node '{Node}' while this node was taken for dead.", room.Name, (string?)holder);
            }
        }
    }

    /// <summary>Writes the listings of rooms that changed since the last flush.</summary>
    internal async Task FlushAsync()
    {
        if (_dirty.IsEmpty)
        {
            return;
        }

        var keys = _cluster.Keys;
        var batch = _cluster.Database.CreateBatch();
        var writes = new List<Task>();
        foreach (var name in _dirty.Keys)
        {
            if (!_dirty.TryRemove(name, out var room) || !_local.TryGet(name, out var held) || !ReferenceEquals(held, room))
            {
                continue;
            }

            var listing = ClusterListing.Of(_cluster.NodeId, room).Encode();
            writes.Add(batch.ScriptEvaluateAsync(ClusterScripts.StoreListing, new
            {
                owners = keys.RoomOwners,
                listings = keys.RoomListings,
                name,
                node = _cluster.NodeId,
                listing,
            }));
        }

        batch.Execute();
        await Task.WhenAll(writes).ConfigureAwait(false);
    }

    /// <summary>Reads every other node's listings; only rooms of nodes alive at the last heartbeat count.</summary>
    internal async Task RefreshAsync()
    {
        var entries = await _cluster.Database.HashGetAllAsync(_cluster.Keys.RoomListings).ConfigureAwait(false);
        var hash = new HashCode();
        var remote = new List<ClusterListing>(entries.Length);
        foreach (var entry in entries)
        {
            var bytes = (byte[]?)entry.Value;
            if (ClusterListing.TryDecode(bytes) is { } listing && listing.NodeId != _cluster.NodeId)
            {
                remote.Add(listing);
                hash.AddBytes(bytes);
            }
        }

        _remote = [.. remote];
        var h = hash.ToHashCode();
        if (Interlocked.Exchange(ref _remoteHash, h) != h)
        {
            Interlocked.Increment(ref _remoteVersion);
        }
    }

    /// <summary>The nodes alive at the last heartbeat and where their relays are reached.</summary>
    internal void SetLiveNodes(IReadOnlyDictionary<string, (string Host, int Port)> nodes) => _nodes = nodes;
}
