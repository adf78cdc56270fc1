using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>How to start the server: command-line options, setting overrides and the clock.</summary>
public sealed class BaizeServerHostOptions
{
    /// <summary>Command-line options, e.g. "--Server:Port=7751".</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Settings that win over every other source, e.g. {"Server:Port": "0"} for a free port.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The clock of the server's own logic (tokens, sessions, links); the system clock when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Runs after the server's own logging set-up, e.g. to add a provider that a test reads.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Runs after every face has registered its services, e.g. to add one that an in-process host provides itself.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}
