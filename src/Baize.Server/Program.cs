/*
 * Picks what the process does from its first argument: a known command name hands the remaining
 * arguments to that command, whose result becomes the exit code. Anything else, including no
 * arguments, starts the server and holds the process until shutdown.
 */
using Baize.Server.Console;
using Baize.Server.Content;
using Baize.Server.Hosting;
using Baize.Server.Wallet;

namespace Baize.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The pattern needs at least one element, so an empty array falls through; "title-data
        // list" reaches the command as just "list".
        if (args is [TitleDataCommand.Name, ..])
        {
            return await TitleDataCommand.RunAsync(args[1..], System.Console.Out, System.Console.Error);
        }

        if (args is [WalletCommand.Name, ..])
        {
            return await WalletCommand.RunAsync(args[1..], System.Console.Out, System.Console.Error);
        }

        if (args is [ContentCommand.Name, ..])
        {
            return await ContentCommand.RunAsync(args[1..], System.Console.Out, System.Console.Error);
        }

        if (args is [OperatorCommand.Name, ..])
        {
            return await OperatorCommand.RunAsync(args[1..], System.Console.Out, System.Console.Error);
        }

        // Only ServerStartException becomes a plain message and exit code 1; other exceptions
        // leave Main unhandled.
        try
        {
            // ASPNETCORE_URLS counts for the standalone program only, never for a server started in-process.
            var withUrls = ServerUrls.WithEnvironmentUrls(args, Environment.GetEnvironmentVariable(ServerUrls.EnvironmentVariable));
            await using var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions { Args = withUrls });
            await host.WaitForShutdownAsync();
            return 0;
        }
        catch (ServerStartException e)
        {
            await System.Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
    }
}
