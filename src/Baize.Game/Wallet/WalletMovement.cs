namespace Baize.Game.Wallet;

/// <summary>One line of the player's statement: KES in (positive) or out (negative), and what it was.</summary>
public sealed record WalletMovement(long TransferId, long Amount, string Description, DateTimeOffset At);
