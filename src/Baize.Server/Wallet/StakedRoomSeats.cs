namespace Baize.Server.Wallet;

/// <summary>
/// What charging a stake needs to know of a live room, as the node that holds it published it: the room's
/// instance, its node, who sits in its seats, its size and its lobby properties (the table).
/// </summary>
public sealed record StakedRoomSeats(
    Guid InstanceId,
    string NodeId,
    IReadOnlyList<string> SeatedUserIds,
    int MaxPlayers,
    IReadOnlyDictionary<string, object?> LobbyProperties);
