namespace Baize.Server.Relay;

/// <summary>The relay's record of how matches ended, read by the wallet to pay winners.</summary>
public interface IMatchOutcomeLedger
{
    /// <summary>Outcomes of every room (past or present) with this name, oldest first.</summary>
    IReadOnlyList<MatchOutcome> GetOutcomes(string roomName);

    /// <summary>The most recent outcome recorded under this room name.</summary>
    bool TryGetLatest(string roomName, out MatchOutcome outcome);

    /// <summary>The referee's outcome of the latest match of this room instance, else a player's claim.</summary>
    bool TryGet(Guid roomInstanceId, out MatchOutcome outcome);

    /// <summary>Raised once per match of a room instance and judge, on the room's loop or its referee's work item; handlers must not block.</summary>
    event Action<MatchOutcome>? OutcomeRecorded;
}
