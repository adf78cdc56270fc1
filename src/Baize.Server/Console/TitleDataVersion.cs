namespace Baize.Server.Console;

/// <summary>A title-data value as it was before a console change replaced or removed it (null: it was not set).</summary>
public sealed record TitleDataVersion(string Key, string? PreviousValue, long ReplacedAt, string ReplacedBy);
