namespace Baize.Server.Console;

/// <summary>A match the player won, as the wallet recorded it: what they may draw and whether they did.</summary>
public sealed record PlayerWin(string EntitlementId, long Amount, bool Paid, long At);
