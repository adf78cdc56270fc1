namespace Baize.Engine.Logging;

/// <summary>Keeps log lines in memory (tests read them; the desktop can show recent errors).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>Another sink that also receives every line, e.g. the console.</summary>
    public ILogSink? Next { get; init; }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
        Next?.Write(level, message);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines)
            return _lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
