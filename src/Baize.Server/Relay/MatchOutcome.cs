namespace Baize.Server.Relay;

/// <summary>
/// How one room's match ended, as the relay saw it: the match-over turn result and who was the
/// master client at that moment. <see cref="RoomInstanceId"/> tells apart rooms that reuse a name
/// (invitation rooms are named after the pair), so a payout can be keyed on it exactly once.
/// A room may hold two: a player's claim and the referee's result; <see cref="Judge"/> tells them apart.
/// </summary>
public sealed record MatchOutcome(
    Guid RoomInstanceId,
    string RoomName,
    int MasterActor,
    string MasterUserId,
    bool MasterClientWon,
    string? WinnerUserId,
    string? LoserUserId,
    int ReportedByActor,
    string ReportedByUserId,
    IReadOnlyList<string> PlayerUserIds,
    DateTimeOffset RecordedAt,
    MatchOutcomeJudge Judge)
{
    /// <summary>Which match of the room instance this is, counted from 1 by the referee's racks.</summary>
    public int MatchNumber { get; init; } = 1;
}
