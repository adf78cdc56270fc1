namespace Baize.Net.Backend.Wire;

/// <summary>A display name, sent to set it and returned when read.</summary>
public sealed record DisplayNameBody(string? DisplayName);
