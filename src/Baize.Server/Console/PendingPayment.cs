namespace Baize.Server.Console;

/// <summary>An M-Pesa deposit or withdrawal still waiting for its result.</summary>
public sealed record PendingPayment(string Id, string WalletId, long Amount, string Phone, string Channel, long CreatedAt);
