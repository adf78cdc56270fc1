namespace Baize.Net.Backend.Wire;

/// <summary>The readable records of one player.</summary>
public sealed record RecordsResponse(string BackendId, Dictionary<string, RecordValue> Records);
