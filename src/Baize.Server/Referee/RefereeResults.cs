using Baize.Server.Relay;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Referee;

/// <summary>Records a room's match results as the referee decided them: the only results that move money.</summary>
internal sealed class RefereeResults
{
    private readonly Guid _roomInstanceId;
    private readonly string _roomName;
    private readonly MatchOutcomeLedger _ledger;
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public RefereeResults(Guid roomInstanceId, string roomName, MatchOutcomeLedger ledger, TimeProvider time, ILogger log)
    {
        _roomInstanceId = roomInstanceId;
        _roomName = roomName;
        _ledger = ledger;
        _time = time;
        _log = log;
    }

    /// <summary>Records the win of the given player of the match, once per match; false when the match has no opponent for it or a result already.</summary>
    public bool Record(RefereeMatch match, int winnerActor, string reason)
    {
        if (match.Over || match.Player(winnerActor) is not { } winner || match.Opponent(winnerActor) is not { } loser)
        {
            return false;
        }

        match.Over = true;
        var masterWon = winner.Actor == match.Master.Actor;
        var outcome = new MatchOutcome(
            _roomInstanceId,
            _roomName,
            match.Master.Actor,
            match.Master.UserId,
            masterWon,
            winner.UserId,
            loser.UserId,
            RefereeRealtimeClient.RefereeActor,
            RefereeRealtimeClient.RefereeUserId,
            [match.Master.UserId, loser.Actor == match.Master.Actor ? winner.UserId : loser.UserId],
            _time.GetUtcNow(),
            MatchOutcomeJudge.Referee) { MatchNumber = match.Number };
        _ledger.Record(outcome);
        _log.LogInformation("[Referee] Room '{Room}' match {Match} won by #{Winner} '{User}': {Reason}",
            _roomName, match.Number, winner.Actor, winner.UserId, reason);
        return true;
    }
}
