namespace Baize.Game.Wallet;

/// <summary>A withdrawal as the server last reported it: "pending", "paid" or "failed".</summary>
public sealed record WalletWithdrawal(string Id, long Amount, string Status, DateTimeOffset At);
