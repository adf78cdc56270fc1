namespace Baize.Server.Console;

/// <summary>A person who runs the server. Not a player: operators live in their own table.</summary>
public sealed record ConsoleOperator(string Id, string Name, string PasswordHash, bool MustChangePassword);
