namespace Baize.Server.Console;

/// <summary>A player account as the console lists it; never its password or device hash.</summary>
public sealed record PlayerSummary(string Id, string? UserName, string? Email, string DisplayName, long CreatedAt);
