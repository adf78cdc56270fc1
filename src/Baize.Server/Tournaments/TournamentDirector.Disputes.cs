using Baize.Game.Tournament;
using Baize.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Tournaments;

// An operator's settlement of a disputed sub-room: the referee recorded no result, so the pairing
// would otherwise wait until both players had gone.
public sealed partial class TournamentDirector
{
    public const string DecidedByOperator = "operator";
    public const string DecidedVoid = "void";

    /// <summary>
    /// Takes in decisions another process recorded (an operator's settlement from the command line):
    /// the database holds the one decision of each match, this copy only follows it.
    /// </summary>
    private async Task FollowStoredDecisionsAsync(LiveTournament tournament)
    {
        foreach (var stored in await _store.MatchesAsync(tournament.Id).ConfigureAwait(false))
        {
            if (!stored.IsComplete || stored.IsBye || tournament.Bracket.Matches.Find(m => m.MatchId == stored.MatchId) is not { IsComplete: false })
            {
                continue;
            }

            _ = stored.IsVoid ? tournament.Bracket.VoidMatch(stored.MatchId) : tournament.Bracket.ApplyResult(stored.MatchId, stored.WinnerBackendId);
        }
    }

    /// <summary>
    /// Paying a winner advances them; returning the stakes voids the match: nobody can say who won, so
    /// neither goes on, the next round's opponent waits for a bye, and a voided final calls the tournament
    /// off with every stake returned. No money moves here beyond what the tournament itself owes.
    /// </summary>
    public async Task<MatchSettlementResult> SettleDisputedMatchAsync(string subRoomName, string? winnerUserId, string reason)
    {
        if (!TournamentRooms.TryParseSubRoom(subRoomName, out var lobby, out _, out var matchId))
        {
            return new MatchSettlementResult(false, 0, $"Room '{subRoomName}' is no tournament's pairing.");
        }

        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await EnsureLoadedAsync().ConfigureAwait(false);
            await DrainResultsAsync().ConfigureAwait(false);
            var tournament = _live.Values.FirstOrDefault(t => t.Row.LobbyRoom == lobby);
            var match = tournament?.Bracket.Matches.Find(m => m.MatchId == matchId && m.SubRoomName == subRoomName);
            if (tournament is null || match is null || tournament.Row.State == TournamentState.Finished)
            {
                return new MatchSettlementResult(false, 0, $"Room '{subRoomName}' is no running tournament's pairing.");
            }

            if (match.IsComplete)
            {
                return new MatchSettlementResult(false, 0, $"Match {matchId} of {lobby} was already decided ({(match.IsVoid ? "void" : "won by " + match.WinnerBackendId)}).");
            }

            string line;
            if (winnerUserId is null)
            {
                if (await _store.DecideMatchAsync(tournament.Id, matchId, "", DecidedVoid).ConfigureAwait(false) != 1)
                {
                    return new MatchSettlementResult(false, 0, $"Match {matchId} of {lobby} was decided meanwhile.");
                }

                tournament.Bracket.VoidMatch(matchId);
                line = $"Match {matchId} of {lobby} is void: both {match.Player1BackendId} and {match.Player2BackendId} are out.";
            }
            else
            {
                if (!match.Involves(winnerUserId))
                {
                    return new MatchSettlementResult(false, 0, $"{winnerUserId} does not play match {matchId} of {lobby}.");
                }

                if (await _store.DecideMatchAsync(tournament.Id, matchId, winnerUserId, DecidedByOperator).ConfigureAwait(false) != 1)
                {
                    return new MatchSettlementResult(false, 0, $"Match {matchId} of {lobby} was decided meanwhile.");
                }

                tournament.Bracket.ApplyResult(matchId, winnerUserId);
                line = $"Match {matchId} of {lobby}: {winnerUserId} advances.";
            }

            // The next step advances the bracket: here only the decision is recorded, since this may run
            // in a command-line process beside the server that runs the tournament.
            _log.LogInformation("[Tournament] {Line} ({Reason})", line, reason);
            return new MatchSettlementResult(true, 0, line);
        }
        finally
        {
            _gate.Release();
        }
    }
}
