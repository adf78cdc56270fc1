namespace Baize.Net.Backend.Wire;

/// <summary>Keys to write, all with one permission ("Public" or "Private").</summary>
public sealed record UpdateRecordsRequest(Dictionary<string, string>? Records, string? Permission);
