namespace Baize.Net.Backend.Wire;

/// <summary>Body of a custom-id login.</summary>
public sealed record CustomIdLoginRequest(string? CustomId, bool CreateAccount);
