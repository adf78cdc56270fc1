using System.Globalization;
using Baize.Server.Backend;
using Baize.Server.Hosting;
using Baize.Server.Referee;
using Baize.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// The operator's wallet commands: "wallet house" (the house wallet and its balance),
/// "wallet house fund AMOUNT" (money the operator puts in, to pay winnings from), and
/// "wallet ledger [COUNT]" (every balance, the latest transfers, and the books' check),
/// "wallet disputes [--all]" (the referees' disputes still open, or all) and
/// "wallet disputes settle ID --pay USERID | --return" (pay one of the two players, or return both stakes).
/// Further options configure storage as for the server (e.g. --Storage:PostgresConnectionString=...).
/// </summary>
public static class WalletCommand
{
    public const string Name = "wallet";
    private const string Usage =
        "usage: wallet house | wallet house fund AMOUNT | wallet ledger [COUNT] | wallet disputes [--all] | " +
        "wallet disputes settle ID --pay USERID | wallet disputes settle ID --return [--Setting=value ...]";

    /// <param name="configureServices">Adds services after the command's own (a test's stand-in for the settlement of match stakes).</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IReadOnlyDictionary<string, string?>? overrides = null,
        Action<IServiceCollection>? configureServices = null)
    {
        // The disputes' own options are taken out first; the other "--" options are settings.
        var (commandArgs, options) = DisputeCommand.SplitOptions(args);
        var positional = commandArgs.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var configuration = ServerConfiguration.Build(commandArgs.Skip(positional.Length).ToArray(), overrides);

        var services = new ServiceCollection();
        services.AddLogging(l => l.AddConfiguration(configuration.GetSection("Logging")).SetMinimumLevel(LogLevel.Warning));
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        services.Configure<WalletSettings>(configuration.GetSection(WalletSettings.Section));
        // The wallet's migrations read the backend's tables (a payout number from before version 3).
        services.AddBaizeMigrations(BackendMigrations.All);
        services.AddBaizeWalletLedger();
        // The server's own settlement, so "disputes settle" moves the money under the same once-only rules.
        services.AddBaizeMatchSettlement();
        services.AddBaizeDisputeStore();
        configureServices?.Invoke(services);
        await using var provider = services.BuildServiceProvider();
        await provider.GetRequiredService<MigrationRunner>().RunAsync().ConfigureAwait(false);
        var ledger = provider.GetRequiredService<WalletLedger>();
        var house = await ledger.EnsureSystemWalletsAsync().ConfigureAwait(false);
        provider.GetRequiredService<HouseWallet>().Set(house);

        switch (positional)
        {
            case ["house"]:
                await output.WriteLineAsync($"house {house} balance {(await ledger.FindAsync(house).ConfigureAwait(false))!.Balance} KES").ConfigureAwait(false);
                return 0;
            case ["house", "fund", var text]:
                var settings = provider.GetRequiredService<IOptions<WalletSettings>>().Value;
                var maxFunding = Math.Min(settings.MaxFundingAmount, ledger.MaxBalance);
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0 || amount > maxFunding)
                {
                    await error.WriteLineAsync($"AMOUNT must be a whole number of KES from 1 to {maxFunding} (Wallet:MaxFundingAmount).").ConfigureAwait(false);
                    return 2;
                }

                long? id;
                try
                {
                    id = await ledger.MoveNowAsync(SystemWallets.OperatorExternal, house, amount, TransferKinds.Funding, "Operator funding", null).ConfigureAwait(false);
                }
                catch (WalletLimitException e)
                {
                    await error.WriteLineAsync($"Refused, nothing moved: {e.Message} (Wallet:MaxBalance)").ConfigureAwait(false);
                    return 2;
                }

                await output.WriteLineAsync($"transfer {id}: funded house {house} with {amount} KES; balance {(await ledger.FindAsync(house).ConfigureAwait(false))!.Balance} KES").ConfigureAwait(false);
                return 0;
            case ["ledger", ..] when positional.Length <= 2:
                var count = 50;
                if (positional.Length == 2 && (!int.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 100_000))
                {
                    await error.WriteLineAsync("COUNT must be a whole number from 1 to 100000.").ConfigureAwait(false);
                    return 2;
                }

                await WriteLedgerAsync(ledger, count, output).ConfigureAwait(false);
                return 0;
            case ["disputes", ..]:
                var disputes = await DisputeCommand.RunAsync(positional[1..], options, provider, output, error).ConfigureAwait(false);
                if (disputes == DisputeCommand.UsageError)
                {
                    await error.WriteLineAsync(Usage).ConfigureAwait(false);
                    return 2;
                }

                return disputes;
            default:
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }

    private static async Task WriteLedgerAsync(WalletLedger ledger, int count, TextWriter output)
    {
        var wallets = await ledger.AllWalletsAsync().ConfigureAwait(false);
        await output.WriteLineAsync("wallet\tkind\towner\tbalance").ConfigureAwait(false);
        foreach (var w in wallets)
        {
            await output.WriteLineAsync($"{w.WalletId}\t{w.Kind}\t{w.OwnerAccount ?? "-"}\t{w.Balance}").ConfigureAwait(false);
        }

        await output.WriteLineAsync().ConfigureAwait(false);
        await output.WriteLineAsync("transfer\ttime (UTC)\tdebit\tcredit\tamount\tkind\treference\tnarrative").ConfigureAwait(false);
        foreach (var e in await ledger.RecentEntriesAsync(count).ConfigureAwait(false))
        {
            var time = DateTimeOffset.FromUnixTimeMilliseconds(e.CreatedAt).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            await output.WriteLineAsync($"{e.TransferId}\t{time}\t{e.DebitWallet}\t{e.CreditWallet}\t{e.Amount}\t{e.Kind}\t{e.Reference ?? "-"}\t{e.Narrative}").ConfigureAwait(false);
        }

        // Double entry: all balances together are always zero, the external accounts holding the minus side.
        var total = wallets.Sum(w => w.Balance);
        var inside = wallets.Where(w => w.Kind != "external").Sum(w => w.Balance);
        await output.WriteLineAsync().ConfigureAwait(false);
        await output.WriteLineAsync($"held in the system {inside} KES; books {(total == 0 ? "balance" : $"DO NOT balance (off by {total})")}").ConfigureAwait(false);
    }
}
