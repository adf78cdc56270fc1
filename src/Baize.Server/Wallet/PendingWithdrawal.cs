namespace Baize.Server.Wallet;

/// <summary>A withdrawal still waiting for M-Pesa's answer: the wallet it came from and the amount held.</summary>
public sealed record PendingWithdrawal(string WalletId, long Amount);
