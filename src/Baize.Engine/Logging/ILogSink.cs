namespace Baize.Engine.Logging;

/// <summary>Receives the log lines of one game instance.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
