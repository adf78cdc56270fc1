/*
 * Runs one title-data operation in a short-lived service provider and reports the outcome as an
 * exit code. RunAsync splits the arguments into words and options, builds configuration and
 * services from the options, then matches the words to an operation. Each operation runs the
 * migrations before it touches the store, so the schema is in place on a new database. The result
 * is 0 for success, 1 when the key to remove was not set, and 2 for wrong usage or refused input.
 */
using Baize.Server.Backend;
using Baize.Server.Backend.TitleData;
using Baize.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>
/// The operator's title-data command: "title-data set KEY VALUE", "title-data remove KEY",
/// "title-data list". Further options configure storage as for the server (e.g. --Storage:PostgresConnectionString=...).
/// </summary>
public static class TitleDataCommand
{
    /// <summary>
    /// Has to stay a compile-time constant, because Program matches it inside a list pattern.
    /// </summary>
    public const string Name = "title-data";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        // Words end at the first argument starting with "--", and everything from there on is
        // configuration, so options come last: "list --A=b" gives the word "list" and the option
        // "--A=b".
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var options = args.Skip(positional.Length).ToArray();
        var configuration = ServerConfiguration.Build(options, overrides);

        var services = new ServiceCollection();
        services.AddLogging(l => l.AddConfiguration(configuration.GetSection("Logging")).SetMinimumLevel(LogLevel.Warning));
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        services.AddBaizeBackend(configuration);
        await using var provider = services.BuildServiceProvider();

        var rules = provider.GetRequiredService<InputRules>();
        var store = provider.GetRequiredService<TitleDataStore>();
        switch (positional)
        {
            case ["set", var key, var value]:
                // The value is checked only if the key passes, and both before the migrations, so
                // refused input leaves the database untouched.
                var invalid = rules.TitleDataKey(key) ?? rules.TitleDataValue(value);
                if (invalid is not null)
                {
                    await error.WriteLineAsync(invalid.Message).ConfigureAwait(false);
                    return 2;
                }

                await provider.GetRequiredService<MigrationRunner>().RunAsync().ConfigureAwait(false);
                await store.SetAsync(key, value).ConfigureAwait(false);
                await output.WriteLineAsync($"{key} set").ConfigureAwait(false);
                return 0;
            case ["remove", var key]:
                await provider.GetRequiredService<MigrationRunner>().RunAsync().ConfigureAwait(false);
                var removed = await store.RemoveAsync(key).ConfigureAwait(false);
                await output.WriteLineAsync(removed ? $"{key} removed" : $"{key} was not set").ConfigureAwait(false);
                return removed ? 0 : 1;
            case ["list"]:
                await provider.GetRequiredService<MigrationRunner>().RunAsync().ConfigureAwait(false);
                foreach (var (key, value) in await store.ReadAllAsync().ConfigureAwait(false))
                {
                    await output.WriteLineAsync($"{key}\t{value}").ConfigureAwait(false);
                }

                return 0;
            default:
                await error.WriteLineAsync("usage: title-data set KEY VALUE | title-data remove KEY | title-data list [--Setting=value ...]").ConfigureAwait(false);
                return 2;
        }
    }
}
