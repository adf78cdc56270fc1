namespace Baize.Net.Backend.Wire;

/// <summary>All title-wide keys and values.</summary>
public sealed record TitleDataResponse(Dictionary<string, string> Data);
