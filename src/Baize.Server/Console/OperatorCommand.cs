/*
 * Handles the arguments after the command word: splits them into positional words and settings,
 * checks the name, then builds a small service container just to migrate the database and add the
 * operator. The exit code is 0 when added, 1 when the name is taken and 2 for wrong usage. Errors
 * go to the error writer, the password to the output writer.
 */
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Console;

/// <summary>
/// "operator add NAME": creates an operator of the console and prints a one-time password, which
/// must be replaced at the first login. Further options configure storage as for the server.
/// </summary>
public static class OperatorCommand
{
    public const string Name = "operator";
    private const string Usage = "usage: operator add NAME [--Setting=value ...]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        // Everything from the first "--" argument on is configuration: "add amina --A=b" gives the
        // words "add" and "amina" and passes on "--A=b".
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var configuration = ServerConfiguration.Build(args.Skip(positional.Length).ToArray(), overrides);
        if (positional is not ["add", var name])
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        // AddAsync throws on such a name, so checking here gives a message and an exit code
        // instead.
        if (!OperatorAccounts.IsValidName(name))
        {
            await error.WriteLineAsync("NAME must be 1 to 64 letters, digits, '.', '-' or '_'.").ConfigureAwait(false);
            return 2;
        }

        var services = new ServiceCollection();
        services.AddLogging(l => l.AddConfiguration(configuration.GetSection("Logging")).SetMinimumLevel(LogLevel.Warning));
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        services.AddBaizeConsoleAccounts(configuration);
        await using var provider = services.BuildServiceProvider();
        // Must run before AddAsync, since on a new database the operators table does not exist
        // yet.
        await provider.GetRequiredService<MigrationRunner>().RunAsync().ConfigureAwait(false);

        var password = await provider.GetRequiredService<OperatorAccounts>().AddAsync(name).ConfigureAwait(false);
        if (password is null)
        {
            await error.WriteLineAsync($"An operator named '{name}' already exists.").ConfigureAwait(false);
            return 1;
        }

        // Only the hash is stored, so the password cannot be shown again later.
        await output.WriteLineAsync($"operator {name} added; one-time password (change it at the first login): {password}").ConfigureAwait(false);
        return 0;
    }
}
