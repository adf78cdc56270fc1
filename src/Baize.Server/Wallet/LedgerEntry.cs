namespace Baize.Server.Wallet;

/// <summary>One ledger row: <paramref name="Amount"/> KES from the debit wallet to the credit wallet.</summary>
public sealed record LedgerEntry(long TransferId, string DebitWallet, string CreditWallet, long Amount, string Kind, string Narrative, string? Reference, long CreatedAt);
