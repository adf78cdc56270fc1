namespace Baize.Server.Wallet;

/// <summary>
/// The nodes of a cluster as stakes see them: which node this is, the rooms other nodes hold (so a stake
/// is charged whichever node's HTTP face the player reached) and which nodes are alive (so a node starting
/// returns only stakes that no live node's room still holds, and a tournament is run by one node's director).
/// A node alone registers none: it holds every room.
/// </summary>
public interface IStakedRoomNodes
{
    /// <summary>This node's name, stored with each match whose room it holds.</summary>
    string NodeId { get; }

    /// <summary>
    /// The room of that name another live node holds, as its node last listed it; none when no other node
    /// holds it. When <paramref name="seatedUserId"/> is not seated in the listing yet, it is read again a few
    /// times, since listings are written a moment after a seat changes.
    /// </summary>
    Task<StakedRoomSeats?> FindElsewhereAsync(string roomName, string seatedUserId, CancellationToken cancellationToken = default);

    /// <summary>The nodes whose heartbeat is alive now, read from the cluster itself.</summary>
    Task<IReadOnlySet<string>> LiveNodesAsync(CancellationToken cancellationToken = default);
}
