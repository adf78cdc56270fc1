using Baize.Net.Codec;
using Baize.Net.Relay;
using Baize.Server.Relay;

namespace Baize.Server.Cluster;

/// <summary>
/// A room's listing as the directory stores it: the listing, the node holding it, the room's instance and
/// who sits in its seats (so a stake charged through another node's HTTP face is checked against the seats).
/// </summary>
public sealed record ClusterListing(string NodeId, Guid InstanceId, RoomListing Listing, IReadOnlyList<string> SeatedUserIds)
{
    /// <summary>A listing without seats (a room known by name alone, or a test's).</summary>
    public ClusterListing(string nodeId, Guid instanceId, RoomListing listing)
        : this(nodeId, instanceId, listing, [])
    {
    }

    /// <summary>The listing of one of this node's rooms as it stands now.</summary>
    public static ClusterListing Of(string nodeId, Room room) => new(nodeId, room.InstanceId, room.Listing, room.SeatedUserIds);

    /// <summary>The listing in the relay's own value codec, so lobby properties keep their types on every node.</summary>
    public byte[] Encode() => PayloadCodec.Encode(new object?[]
    {
        NodeId, InstanceId.ToString("N"), Listing.Name, Listing.PlayerCount, Listing.SeatsTaken, Listing.MaxPlayers,
        Listing.IsOpen, Listing.IsVisible, new Dictionary<string, object?>(Listing.LobbyProperties, StringComparer.Ordinal),
        RelayFrame.StringsValue(SeatedUserIds),
    });

    /// <summary>Reads a stored listing; none when it is not one (a foreign or damaged value is skipped, never trusted).</summary>
    public static ClusterListing? TryDecode(byte[]? bytes)
    {
        if (bytes is null || !PayloadCodec.TryDecode(bytes, out var value, out _) || value is not object?[] f)
        {
            return null;
        }

        try
        {
            var listing = new RoomListing(RelayFrame.String(f, 2), RelayFrame.Int(f, 3), RelayFrame.Int(f, 4), RelayFrame.Int(f, 5),
                RelayFrame.Bool(f, 6), RelayFrame.Bool(f, 7), RelayFrame.Table(f, 8));
            return Guid.TryParseExact(RelayFrame.String(f, 1), "N", out var instance)
                ? new ClusterListing(RelayFrame.String(f, 0), instance, listing, RelayFrame.Strings(f, 9))
                : null;
        }
        catch (CodecException)
        {
            return null;
        }
    }
}
