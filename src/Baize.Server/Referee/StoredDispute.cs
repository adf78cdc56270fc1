using System.Globalization;

namespace Baize.Server.Referee;

/// <summary>
/// A dispute as the database keeps it: what the referee recorded (times in Unix ms) and how it was
/// settled: paid to <see cref="PaidTo"/> or stakes returned, <see cref="AmountKes"/> moved, by whom and when.
/// </summary>
public sealed record StoredDispute(
    long Id,
    Guid RoomInstanceId,
    string RoomName,
    int MatchNumber,
    IReadOnlyList<string> PlayerUserIds,
    int Shot,
    int ActorNumber,
    string UserId,
    string Kind,
    string Detail,
    long RecordedAt,
    DisputeState State,
    string? PaidTo,
    long? AmountKes,
    string? SettledBy,
    long? SettledAt,
    string? SettlementNote)
{
    /// <summary>The two players as an operator reads them.</summary>
    public string Players => string.Join(" v ", PlayerUserIds);

    /// <summary>One line on the settlement, for the command line, the console and the audit log.</summary>
    public string SettlementText => State switch
    {
        DisputeState.Open => "open",
        DisputeState.Settling => $"being settled by {SettledBy}",
        DisputeState.PaidToWinner => $"paid {AmountKes} KES to {PaidTo} by {SettledBy} at {Time(SettledAt)}",
        _ => $"stakes returned ({AmountKes} KES) by {SettledBy} at {Time(SettledAt)}",
    };

    private static string Time(long? unixMs) => unixMs is { } ms
        ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC"
        : "-";
}
