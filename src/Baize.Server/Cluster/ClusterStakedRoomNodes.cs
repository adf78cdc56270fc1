using Baize.Server.Wallet;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// The stakes' view of the cluster, read from Redis itself at the moment of asking: the room another node
/// holds, with the seats that node published, and the nodes whose heartbeat is alive.
/// </summary>
public sealed class ClusterStakedRoomNodes : IStakedRoomNodes
{
    // A seat taken a moment ago reaches the listing with the holder's next flush; a few reads cover it.
    private const int SeatReads = 5;

    private readonly ClusterConnection _cluster;

    /// <summary>Reads the cluster this node is part of.</summary>
    public ClusterStakedRoomNodes(ClusterConnection cluster)
    {
        _cluster = cluster;
    }

    /// <inheritdoc />
    public string NodeId => _cluster.NodeId;

    /// <inheritdoc />
    public async Task<StakedRoomSeats?> FindElsewhereAsync(string roomName, string seatedUserId, CancellationToken cancellationToken = default)
    {
        StakedRoomSeats? seats = null;
        for (var read = 1; read <= SeatReads; read++)
        {
            try
            {
                seats = await ReadAsync(roomName).ConfigureAwait(false);
            }
            catch (RedisException)
            {
                // Not found is the honest answer: the client asks again, and nothing was charged.
                return null;
            }

            if (seats is null || seats.SeatedUserIds.Contains(seatedUserId, StringComparer.Ordinal) || read == SeatReads)
            {
                return seats;
            }

            await Task.Delay(_cluster.Settings.ListingRefreshInterval, cancellationToken).ConfigureAwait(false);
        }

        return seats;
    }

    /// <inheritdoc />
    public async Task<IReadOnlySet<string>> LiveNodesAsync(CancellationToken cancellationToken = default)
    {
        var db = _cluster.Database;
        var keys = _cluster.Keys;
        var members = (await db.SetMembersAsync(keys.Nodes).ConfigureAwait(false)).Select(m => (string)m!).ToArray();
        var beats = await db.StringGetAsync(members.Select(m => keys.Heartbeat(m)).ToArray()).ConfigureAwait(false);
        return members.Where((_, i) => !beats[i].IsNull).ToHashSet(StringComparer.Ordinal);
    }

    private async Task<StakedRoomSeats?> ReadAsync(string roomName)
    {
        var db = _cluster.Database;
        var keys = _cluster.Keys;
        var owner = (string?)await db.HashGetAsync(keys.RoomOwners, roomName).ConfigureAwait(false);
        if (owner is null || owner == _cluster.NodeId || !await db.KeyExistsAsync(keys.Heartbeat(owner)).ConfigureAwait(false))
        {
            return null;
        }

        // Only the owner's own listing counts: a listing left by a node that lost the name says nothing.
        var listing = ClusterListing.TryDecode((byte[]?)await db.HashGetAsync(keys.RoomListings, roomName).ConfigureAwait(false));
        return listing is null || listing.NodeId != owner || listing.InstanceId == Guid.Empty
            ? null
            : new StakedRoomSeats(listing.InstanceId, owner, listing.SeatedUserIds, listing.Listing.MaxPlayers, listing.Listing.LobbyProperties);
    }
}
