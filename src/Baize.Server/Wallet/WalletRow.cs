namespace Baize.Server.Wallet;

/// <summary>One wallet as stored.</summary>
public sealed record WalletRow(string WalletId, string Kind, string? OwnerAccount, string Label, long Balance);
