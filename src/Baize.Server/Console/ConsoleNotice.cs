namespace Baize.Server.Console;

/// <summary>What a form's post says back: done, or refused and why.</summary>
public sealed record ConsoleNotice(bool Succeeded, string Message)
{
    public static ConsoleNotice Done(string message) => new(true, message);

    public static ConsoleNotice Refused(string message) => new(false, message);

    public static ConsoleNotice NotHere { get; } = new(false, "This page has no such form.");
}
