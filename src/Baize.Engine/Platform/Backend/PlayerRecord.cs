namespace Baize.Engine.Platform.Backend;

/// <summary>One value of a player's records with its read permission.</summary>
public sealed record PlayerRecord(string Value, RecordPermission Permission);
