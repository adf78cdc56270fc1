namespace Baize.Server.Console;

/// <summary>One change made in the console: who, when (Unix ms), what, and the value before and after.</summary>
public sealed record AuditEntry(long Id, long At, string OperatorName, string Action, string Subject, string? Before, string? After);
