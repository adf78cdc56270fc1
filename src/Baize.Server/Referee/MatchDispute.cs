namespace Baize.Server.Referee;

/// <summary>
/// A match the referee refused: the room, both players, and the shot (counted from 1, 0 before the first)
/// with the actor and user who sent the refused event. A disputed match pays nobody automatically.
/// </summary>
public sealed record MatchDispute(
    Guid RoomInstanceId,
    string RoomName,
    IReadOnlyList<string> PlayerUserIds,
    int Shot,
    int ActorNumber,
    string UserId,
    MatchDisputeKind Kind,
    string Detail,
    DateTimeOffset RecordedAt)
{
    /// <summary>Which match of the room instance this is, counted from 1 by the referee's racks.</summary>
    public int MatchNumber { get; init; } = 1;
}
