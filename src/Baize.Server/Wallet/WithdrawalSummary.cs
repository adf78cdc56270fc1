namespace Baize.Server.Wallet;

/// <summary>One withdrawal as a statement lists it; <paramref name="CreatedAt"/> in Unix ms.</summary>
public sealed record WithdrawalSummary(string WithdrawalId, long Amount, string Status, long CreatedAt);
