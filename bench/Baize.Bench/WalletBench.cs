using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Baize.Net.Backend;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// Concurrent wallet transfers over HTTP through the real client, as the game's stakes are paid:
/// each client moves 1 KES from its wallet to the house with a fresh idempotency key, on SQLite and
/// then on PostgreSQL, and pgbench's TPC-B runs on the same PostgreSQL with as many clients as the
/// peer figure. Bounded in time. Ends with "sqlite N transfers/s postgres N transfers/s pgbench N tps".
/// Options: --clients 64 --seconds 5 --postgres "Host=...;..." (default: a throwaway cluster).
/// </summary>
public static partial class WalletBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 64);
        var seconds = IntOption(args, "--seconds", 5);
        var given = Option(args, "--postgres");

        var sqlite = await MeasureAsync("SQLite", "", clients, seconds);
        ThrowawayPostgres? cluster = null;
        try
        {
            if (given is null)
            {
                cluster = await ThrowawayPostgres.StartAsync();
                Console.WriteLine($"throwaway PostgreSQL on 127.0.0.1:{cluster.Port}");
            }

            var postgres = await MeasureAsync("PostgreSQL", given ?? cluster!.ConnectionString, clients, seconds);
            var pgbench = cluster is null ? 0 : await PgbenchAsync(cluster, clients, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sqlite {sqlite:F0} transfers/s postgres {postgres:F0} transfers/s pgbench {pgbench:F0} tps"));
            return 0;
        }
        finally
        {
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
        }
    }

    private static async Task<double> MeasureAsync(string name, string postgres, int clients, int seconds)
    {
        await using var server = await BenchServer.StartAsync(
            "baize-bench-wallet-", postgres, new Dictionary<string, string?> { ["Wallet:PublishTitleData"] = "true" });
        var host = server.Host;
        using var http = BenchServer.Http(clients);
        var url = host.BaseAddress.AbsoluteUri.TrimEnd('/');
        var key = (await host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var ledger = host.Services.GetRequiredService<WalletLedger>();
        var house = host.Services.GetRequiredService<HouseWallet>().Id;

        // Set-up: a guest login and a wallet per client, funded by the operator so no deposit is waited for.
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var backend = new BackendClient(http, host.BaseAddress);
            var login = (await backend.LoginWithCustomIdAsync("bench-" + Guid.NewGuid().ToString("N"), createAccount: true)).Value
                ?? throw new InvalidOperationException("Login failed.");
            var wallet = new WalletClient(http, url, key, () => login.SessionTicket);
            var id = (await wallet.CreateWalletAsync(login.BackendId)).Text("wallet_id");
            await ledger.MoveNowAsync(SystemWallets.OperatorExternal, id, 1_000_000, TransferKinds.Funding, "bench", null);
            return (wallet, id);
        }));

        var failures = 0;
        var transfers = 0;
        var latencies = new List<double>[clients];
        var limit = TimeSpan.FromSeconds(seconds);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            var mine = latencies[i] = [];
            for (var n = 0; clock.Elapsed < limit; n++)
            {
                var started = Stopwatch.GetTimestamp();
                var reply = await p.wallet.TransferAsync(p.id, house, 1, "Opening table 1 – 1 KES", $"bench-{i}-{n}");
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (reply.Succeeded)
                {
                    Interlocked.Increment(ref transfers);
                }
                else if (Interlocked.Increment(ref failures) <= 5)
                {
                    Console.Error.WriteLine($"transfer failed: {reply.StatusCode} {reply.Message}");
                }
            }
        }));
        clock.Stop();

        var sorted = latencies.SelectMany(l => l).Order().ToArray();
        var rate = transfers / clock.Elapsed.TotalSeconds;
        var houseBalance = (await ledger.FindAsync(house))!.Balance;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {clients} clients, {transfers} transfers in {clock.Elapsed.TotalSeconds:F2} s = {rate:F0}/s, p50 {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, failed {failures}, house {houseBalance} KES"));
        if (houseBalance != transfers)
        {
            Console.Error.WriteLine($"{name}: the house holds {houseBalance} KES after {transfers} acknowledged transfers of 1 KES");
        }

        return rate;
    }

    private static async Task<double> PgbenchAsync(ThrowawayPostgres cluster, int clients, int seconds)
    {
        string[] connection = ["-h", "127.0.0.1", "-p", cluster.Port.ToString(CultureInfo.InvariantCulture), "-U", cluster.User];
        await cluster.RunPgbenchAsync([.. connection, "-i", "-q", "postgres"], TextWriter.Null);
        var output = new StringWriter();
        await cluster.RunPgbenchAsync([.. connection, "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", "8", "-T", seconds.ToString(CultureInfo.InvariantCulture), "postgres"], output);
        var match = TpsLine().Match(output.ToString());
        Console.WriteLine("pgbench TPC-B: " + (match.Success ? match.Value : "no tps line"));
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex TpsLine();
}
