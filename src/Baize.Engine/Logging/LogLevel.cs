/*
 * Grades log lines; without a sink, Log sends only Information to standard output.
 */
namespace Baize.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
