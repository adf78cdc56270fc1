namespace Baize.Net.Backend.Wire;

/// <summary>Body of every failed call: an error code name and a readable message.</summary>
public sealed record ErrorResponse(string Error, string Message);
