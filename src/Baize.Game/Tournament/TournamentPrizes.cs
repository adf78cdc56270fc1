namespace Baize.Game.Tournament;

/// <summary>What one finished tournament pays, in whole KES: the pool, the house's fee, the champion's prize and the runner-up's refund.</summary>
public sealed record TournamentPrizes(long Pool, long HouseFee, long WinnerPrize, long RunnerUpRefund);
