namespace Baize.Net.Backend.Wire;

/// <summary>One record as sent on the wire; the permission is "Public" or "Private".</summary>
public sealed record RecordValue(string Value, string Permission);
