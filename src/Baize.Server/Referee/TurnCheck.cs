/*
 * Compares two turn results in a fixed order and stops at the first mismatch, which it returns as
 * a sentence, or null if none is found. Match end comes first, then the winner or, for a match
 * still running, the next shooter and the turn flags. It keeps no state.
 */
using Baize.Net.Match;

namespace Baize.Server.Referee;

/// <summary>The parts of a shot's turn result that decide the match, compared with the referee's own.</summary>
internal static class TurnCheck
{
    /// <summary>Null when the shooter's result says what the referee's does, else the first difference.</summary>
    public static string? Difference(TurnResult own, TurnResult theirs)
    {
        if (own.IsMatchOver != theirs.IsMatchOver)
        {
            return own.IsMatchOver ? "the referee's replay ends the match, the shooter's result does not" : "the shooter's result ends a match the referee's replay does not";
        }

        // Both results agree on IsMatchOver from here on. For a finished match only the winner
        // counts, so a differing NextActorId or foul flag still gives null.
        if (own.IsMatchOver)
        {
            return own.MasterClientWon == theirs.MasterClientWon ? null
                : FormattableString.Invariant($"the referee's replay is won by the {Seat(own.MasterClientWon)}, the shooter's result by the {Seat(theirs.MasterClientWon)}");
        }

        if (own.NextActorId != theirs.NextActorId)
        {
            return FormattableString.Invariant($"next shooter {own.NextActorId} on the referee's replay, {theirs.NextActorId} in the shooter's result");
        }

        if (own.WasFoul != theirs.WasFoul || own.BallInHand != theirs.BallInHand || own.ContinueTurn != theirs.ContinueTurn)
        {
            return FormattableString.Invariant(
                $"foul {own.WasFoul}, ball in hand {own.BallInHand}, turn kept {own.ContinueTurn} on the referee's replay; {theirs.WasFoul}, {theirs.BallInHand}, {theirs.ContinueTurn} in the shooter's result");
        }

        return null;
    }

    private static string Seat(bool master) => master ? "master" : "other seat";
}
