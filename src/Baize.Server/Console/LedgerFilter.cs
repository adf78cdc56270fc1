namespace Baize.Server.Console;

/// <summary>Which ledger rows to list: any of wallet, kind and a time range (Unix ms, end exclusive).</summary>
public sealed record LedgerFilter(string? WalletId, string? Kind, long? From, long? Until, int Limit);
