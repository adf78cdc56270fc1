namespace Baize.Server.Console;

/// <summary>How many, and how many KES.</summary>
public sealed record Tally(long Count, long Amount);
