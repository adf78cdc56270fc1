using Microsoft.Extensions.Configuration;

namespace Baize.Server.Hosting;

/// <summary>
/// The server's configuration sources, lowest first: appsettings.json beside the program, environment
/// variables prefixed BAIZE_ (BAIZE_Server__Port=7751), command-line options (--Server:Port=7751), and
/// the overrides of an in-process start.
/// </summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "BAIZE_";

    public static void AddSources(IConfigurationBuilder builder, string[] args, IReadOnlyDictionary<string, string?>? overrides)
    {
        builder.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args);
        if (overrides is not null)
        {
            builder.AddInMemoryCollection(overrides);
        }
    }

    public static IConfigurationRoot Build(string[] args, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder();
        AddSources(builder, args, overrides);
        return builder.Build();
    }
}
