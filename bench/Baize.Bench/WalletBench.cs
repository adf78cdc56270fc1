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
/// peer figure, at scale 1 and at scale 64. Every transfer credits one of the house's rows
/// (Wallet:HouseShards, 16), as every TPC-B transaction updates one of its branch rows: scale 1 (one
/// branch row) is the one-hot-row bound the house had as one row, scale 64 the bound of a hot row
/// spread over many, the one to compare with. Bounded in time. Ends with
/// "sqlite N transfers/s postgres N transfers/s pgbench N tps pgbench-64 N tps"; fails when the house's
/// gain differs from the transfers counted, or when a set-up step fails (saying which).
/// Options: --clients 64 --seconds 5 --house-shards 16 --postgres "Host=...;..." (default: a throwaway cluster).
/// </summary>
public static partial class WalletBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 64);
        var seconds = IntOption(args, "--seconds", 5);
        var given = Option(args, "--postgres");
        var houseShards = Option(args, "--house-shards");

        try
        {
            var sqlite = await MeasureAsync("SQLite", "", clients, seconds, houseShards);
            ThrowawayPostgres? cluster = null;
            try
            {
                if (given is null)
                {
                    cluster = await SetUpAsync("starting a throwaway PostgreSQL", ThrowawayPostgres.StartAsync);
                    Console.WriteLine($"throwaway PostgreSQL on 127.0.0.1:{cluster.Port}");
                }

                var postgres = await MeasureAsync("PostgreSQL", given ?? cluster!.ConnectionString, clients, seconds, houseShards);
                var pgbench = cluster is null ? 0 : await PgbenchAsync(cluster, 1, clients, seconds);
                var pgbench64 = cluster is null ? 0 : await PgbenchAsync(cluster, 64, clients, seconds);
                var inv = CultureInfo.InvariantCulture;
                if (cluster is not null)
                {
                    Console.WriteLine(string.Format(inv,
                        "spread hot row: every transfer credits one of the house's rows, every TPC-B transaction one branch row; " +
                        "postgres transfers/s is {0:P0} of pgbench at scale 1 (one branch row) and {1:P0} of pgbench at scale 64 (64 branch rows, the bound to compare with)",
                        postgres / Math.Max(1, pgbench), postgres / Math.Max(1, pgbench64)));
                }

                Console.WriteLine(string.Create(inv, $"sqlite {sqlite:F0} transfers/s postgres {postgres:F0} transfers/s pgbench {pgbench:F0} tps pgbench-64 {pgbench64:F0} tps"));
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
        catch (BenchFailure failure)
        {
            Console.Error.WriteLine("wallet: " + failure.Message);
            return 1;
        }
    }

    /// <summary>Runs one set-up step; a failure ends the run naming the step and the reason.</summary>
    private static async Task<T> SetUpAsync<T>(string step, Func<Task<T>> run)
    {
        try
        {
            return await run();
        }
        catch (Exception e) when (e is not BenchFailure)
        {
            throw new BenchFailure($"set-up failed while {step}: {e.GetType().Name}: {e.Message}", e);
        }
    }

    private static async Task<double> MeasureAsync(string name, string postgres, int clients, int seconds, string? houseShards)
    {
        // The relay takes a free port, so a server already running on this machine does not stop the bench.
        var settings = new Dictionary<string, string?> { ["Wallet:PublishTitleData"] = "true", ["Relay:Port"] = "0" };
        if (houseShards is not null)
        {
            settings["Wallet:HouseShards"] = houseShards;
        }

        await using var server = await SetUpAsync($"starting a server on {name}", () => BenchServer.StartAsync("baize-bench-wallet-", postgres, settings));
        var host = server.Host;
        using var http = BenchServer.Http(clients);
        var url = host.BaseAddress.AbsoluteUri.TrimEnd('/');
        var key = (await host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var ledger = host.Services.GetRequiredService<WalletLedger>();
        var house = host.Services.GetRequiredService<HouseWallet>().Id;

        // Set-up: a guest login and a wallet per client, funded by the operator so no deposit is waited for.
        var players = await SetUpAsync($"logging in and funding {clients} players on {name}", () => Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var backend = new BackendClient(http, host.BaseAddress);
            var login = (await backend.LoginWithCustomIdAsync("bench-" + Guid.NewGuid().ToString("N"), createAccount: true)).Value
                ?? throw new InvalidOperationException("a login was refused");
            var wallet = new WalletClient(http, url, key, () => login.SessionTicket);
            var id = (await wallet.CreateWalletAsync(login.BackendId)).Text("wallet_id");
            await ledger.MoveNowAsync(SystemWallets.OperatorExternal, id, 1_000_000, TransferKinds.Funding, "bench", null);
            return (wallet, id);
        })));
        var houseBefore = (await ledger.FindAsync(house))!.Balance;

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
        var gained = (await ledger.FindAsync(house))!.Balance - houseBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {clients} clients, {transfers} transfers in {clock.Elapsed.TotalSeconds:F2} s = {rate:F0}/s, p50 {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, failed {failures}, house gained {gained} KES"));
        if (gained != transfers)
        {
            // A transfer counted but not booked, or booked but not acknowledged: the figure cannot stand.
            throw new BenchFailure($"{name}: the house gained {gained} KES from {transfers} acknowledged transfers of 1 KES");
        }

        return rate;
    }

    private static async Task<double> PgbenchAsync(ThrowawayPostgres cluster, int scale, int clients, int seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] connection = ["-h", "127.0.0.1", "-p", cluster.Port.ToString(inv), "-U", cluster.User];
        await SetUpAsync($"initialising pgbench at scale {scale}", async () =>
        {
            await cluster.RunPgbenchAsync([.. connection, "-i", "-q", "-s", scale.ToString(inv), "postgres"], TextWriter.Null);
            return true;
        });
        var output = new StringWriter();
        await cluster.RunPgbenchAsync([.. connection, "-c", clients.ToString(inv), "-j", "8", "-T", seconds.ToString(inv), "postgres"], output);
        var match = TpsLine().Match(output.ToString());
        if (!match.Success)
        {
            throw new BenchFailure($"pgbench at scale {scale} printed no tps line: {output}");
        }

        Console.WriteLine($"pgbench TPC-B at scale {scale} ({scale} branch row{(scale == 1 ? "" : "s")}), {clients} clients: {match.Value}");
        return double.Parse(match.Groups[1].Value, inv);
    }

    /// <summary>Why a run's figures cannot be printed.</summary>
    private sealed class BenchFailure(string message, Exception? inner = null) : Exception(message, inner);

    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex TpsLine();
}
