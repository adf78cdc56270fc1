using Baize.Server.Relay;

namespace Baize.Server.Cluster;

/// <summary>A node whose heartbeat lapsed, as the one survivor that swept it saw it: its rooms and its players.</summary>
public sealed record LapsedNode(string NodeId, IReadOnlyList<ClusterListing> Rooms, IReadOnlyList<string> Users)
{
    /// <summary>The names of the rooms it held.</summary>
    public IEnumerable<string> RoomNames => Rooms.Select(r => r.Listing.Name);

    /// <summary>A listing the dead node never flushed, known by name alone.</summary>
    internal static ClusterListing Unlisted(string nodeId, string name) =>
        new(nodeId, Guid.Empty, new RoomListing(name, 0, 0, 0, false, false, new Dictionary<string, object?>()));
}
