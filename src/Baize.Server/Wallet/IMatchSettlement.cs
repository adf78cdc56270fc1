namespace Baize.Server.Wallet;

/// <summary>Settles one match's stakes by the server alone: pays its winner, or returns each stake to its payer; each at most once.</summary>
public interface IMatchSettlement
{
    /// <summary>Pays the winner the prize of the stakes held for the match; a second call pays nothing more.</summary>
    Task<MatchSettlementResult> PayWinnerAsync(Guid roomInstanceId, int matchNumber, string winnerUserId, string reason, CancellationToken cancellationToken = default);

    /// <summary>Returns every stake held for the match to its payer; a second call returns nothing more.</summary>
    Task<MatchSettlementResult> ReturnStakesAsync(Guid roomInstanceId, int matchNumber, string reason, CancellationToken cancellationToken = default);
}

/// <summary>What a settlement did: whether it moved money now, how much in all, and a line for an operator.</summary>
public sealed record MatchSettlementResult(bool Settled, long AmountKes, string Message);
