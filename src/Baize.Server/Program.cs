using Baize.Server.Hosting;
using Baize.Server.Wallet;

namespace Baize.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is [TitleDataCommand.Name, ..])
        {
            return await TitleDataCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }

        if (args is [WalletCommand.Name, ..])
        {
            return await WalletCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }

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
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
    }
}
