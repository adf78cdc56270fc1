using Baize.Engine.Core;

namespace Baize.Engine.Logging;

/// <summary>
/// The platform log. Lines are written exactly as given ("[Component] …"); they go to the current
/// world's sink, or to the console when none is set. Logs are diagnostics only.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sink = World.CurrentOrNull?.LogSink;
        if (sink is not null)
        {
            sink.Write(level, message);
            return;
        }
        var writer = level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "warn: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        });
    }
}
