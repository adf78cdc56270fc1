using System.Text.Json.Serialization;

namespace Baize.Server.Content;

/// <summary>The avatar list as the game reads it: {"files": ["name.png", ...]}.</summary>
public sealed record AvatarList([property: JsonPropertyName("files")] IReadOnlyList<string> Files);
