namespace Baize.Server.Wallet;

/// <summary>A win the server recorded and has not paid yet: at most <paramref name="Amount"/> KES.</summary>
public sealed record UnpaidEntitlement(string EntitlementId, long Amount);
