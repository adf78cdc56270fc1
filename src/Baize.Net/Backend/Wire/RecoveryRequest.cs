namespace Baize.Net.Backend.Wire;

/// <summary>Body of a recovery-mail request.</summary>
public sealed record RecoveryRequest(string? Email);
