using System.Diagnostics;
using System.Globalization;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// Load on the backend through the real clients: concurrent clients log in (custom id, as guests do)
/// for a fixed time, then read one another's records; with --mixed, the same clients then log in,
/// write records, deposit, pay the house and withdraw all at once. Bounded in time. SQLite always;
/// with --postgres also PostgreSQL (a throwaway cluster, or the connection string that follows), whose
/// lines start "postgres:" and come first. The last line is SQLite's "logins/s N record-read p99 M ms".
/// With --breakdown, the storage steps of a login and a read are also timed on their own.
/// Options: --clients 64 --seconds 5 --reads 2000 --mixed --mixed-seconds 20 --breakdown --postgres ["Host=...;..."].
/// </summary>
public static class BackendBench
{
    private const int MixedKinds = 5;
    private static readonly string[] MixedNames = ["login", "record write", "deposit", "transfer", "withdrawal"];
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ReadWarmUp = TimeSpan.FromSeconds(1);

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 64);
        var seconds = IntOption(args, "--seconds", 5);
        var readsPerClient = IntOption(args, "--reads", 2000);
        var mixedSeconds = args.Contains("--mixed") ? IntOption(args, "--mixed-seconds", 20) : 0;
        var breakdown = args.Contains("--breakdown");
        var postgresIndex = Array.IndexOf(args, "--postgres");
        var given = postgresIndex >= 0 && postgresIndex + 1 < args.Length && !args[postgresIndex + 1].StartsWith("--", StringComparison.Ordinal)
            ? args[postgresIndex + 1]
            : null;

        var failed = false;
        if (postgresIndex >= 0)
        {
            ThrowawayPostgres? cluster = null;
            try
            {
                if (given is null)
                {
                    cluster = await ThrowawayPostgres.StartAsync();
                    Console.WriteLine($"throwaway PostgreSQL on 127.0.0.1:{cluster.Port}");
                }

                failed |= !await MeasureAsync("postgres: ", given ?? cluster!.ConnectionString, clients, seconds, readsPerClient, mixedSeconds, breakdown);
            }
            finally
            {
                if (cluster is not null)
                {
                    await cluster.DisposeAsync();
                }
            }
        }

        failed |= !await MeasureAsync("", "", clients, seconds, readsPerClient, mixedSeconds, breakdown);
        return failed ? 1 : 0;
    }

    /// <returns>False when any call failed or the money does not add up.</returns>
    private static async Task<bool> MeasureAsync(string prefix, string postgres, int clients, int seconds, int readsPerClient, int mixedSeconds, bool breakdown)
    {
        await using var server = await BenchServer.StartAsync("baize-bench-backend-", postgres, new Dictionary<string, string?>
        {
            ["Wallet:PublishTitleData"] = "true",
            ["Wallet:Sandbox:DepositDelay"] = "00:00:00.100",
        });
        var host = server.Host;
        using var http = BenchServer.Http(clients);
        Console.WriteLine($"{prefix}backend bench: {clients} clients, logins for {seconds} s, {readsPerClient} record reads each" +
                          (mixedSeconds > 0 ? $", mixed load for {mixedSeconds} s" : "") +
                          $", storage {(postgres.Length > 0 ? "PostgreSQL" : "SQLite")}, {host.BaseAddress}");

        var players = Enumerable.Range(0, clients).Select(_ => new BackendClient(http, host.BaseAddress)).ToArray();
        var devices = Enumerable.Range(0, clients).Select(_ => Guid.NewGuid().ToString()).ToArray();
        var phones = Enumerable.Range(0, clients).Select(i => "2547" + (10_000_000 + i).ToString(CultureInfo.InvariantCulture)).ToArray();
        var failures = 0;

        // Warm-up: the first login of each device creates its account and its records.
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            Check(prefix, await player.LoginWithCustomIdAsync(devices[i], createAccount: true), ref failures);
            Check(prefix, await player.UpdateRecordsAsync(GuestRecords(i), RecordPermission.Public), ref failures);
            Check(prefix, await player.UpdateRecordsAsync(new Dictionary<string, string> { [WalletService.PhoneRecordKey] = phones[i] }, RecordPermission.Private), ref failures);
        }));

        // Each path once more before the clock runs, so the figures are the steady state, not compiling.
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            Check(prefix, await player.LoginWithCustomIdAsync(devices[i], createAccount: true), ref failures);
            Check(prefix, await player.GetRecordsAsync(players[(i + 1) % clients].BackendId!), ref failures);
        }));

        var loginLimit = TimeSpan.FromSeconds(seconds);
        var loginClock = Stopwatch.StartNew();
        var logins = 0;
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            while (loginClock.Elapsed < loginLimit)
            {
                Check(prefix, await player.LoginWithCustomIdAsync(devices[i], createAccount: true), ref failures);
                Interlocked.Increment(ref logins);
            }
        }));
        loginClock.Stop();

        var ids = players.Select(p => p.BackendId!).ToArray();

        // The logins ran for seconds, the reads only once: a second of reads first, not counted, so
        // the read path is compiled and tiered up as the login path is, and the p99 is the steady state.
        var readWarmUp = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            for (var n = 0; readWarmUp.Elapsed < ReadWarmUp; n++)
            {
                Check(prefix, await player.GetRecordsAsync(ids[(i + 1 + n) % clients]), ref failures);
            }
        }));

        var latencies = new List<double>[clients];
        var readClock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            var mine = latencies[i] = new List<double>(readsPerClient);
            for (var n = 0; n < readsPerClient && readClock.Elapsed < ReadLimit; n++)
            {
                var target = ids[(i + 1 + n) % clients];
                var started = Stopwatch.GetTimestamp();
                var result = await player.GetRecordsAsync(target);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Check(prefix, result, ref failures);
            }
        }));
        readClock.Stop();

        var sorted = latencies.SelectMany(l => l).Order().ToArray();
        var loginsPerSecond = logins / loginClock.Elapsed.TotalSeconds;
        var reads = sorted.Length;
        Console.WriteLine($"{prefix}logins: {logins} in {loginClock.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"{prefix}record reads: {reads} in {readClock.Elapsed.TotalSeconds:F2} s ({reads / readClock.Elapsed.TotalSeconds:F0}/s), " +
                          $"p50 {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {(reads > 0 ? sorted[^1] : 0):F2} ms");

        if (breakdown)
        {
            await BackendBreakdown.RunAsync(prefix, server, devices, ids);
        }

        var mixedOk = true;
        if (mixedSeconds > 0)
        {
            mixedOk = await MixedAsync(prefix, server, http, players, devices, phones, mixedSeconds);
        }

        Console.WriteLine($"{prefix}failed calls: {failures}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{prefix}logins/s {loginsPerSecond:F0} record-read p99 {Percentile(sorted, 0.99):F2} ms"));
        return failures == 0 && mixedOk;
    }

    /// <summary>
    /// Every client cycles through a login, a record write, a deposit (settled by the sandbox shortly
    /// after), a 1 KES stake to the house and a 10 KES withdrawal, so every writer of the server contends.
    /// </summary>
    private static async Task<bool> MixedAsync(string prefix, BenchServer server, HttpClient http, BackendClient[] players, string[] devices, string[] phones, int seconds)
    {
        var host = server.Host;
        var url = host.BaseAddress.AbsoluteUri.TrimEnd('/');
        var key = (await host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var ledger = host.Services.GetRequiredService<WalletLedger>();
        var house = host.Services.GetRequiredService<HouseWallet>().Id;
        var tickets = new string[players.Length];
        var wallets = await Task.WhenAll(players.Select(async (player, i) =>
        {
            tickets[i] = (await player.LoginWithCustomIdAsync(devices[i], createAccount: true)).Value.SessionTicket;
            var client = new WalletClient(http, url, key, () => Volatile.Read(ref tickets[i]));
            // Made with its payout number, so a withdrawal before the first deposit has landed goes through.
            var id = (await client.CreateWalletAsync(player.BackendId!, phones[i])).Text("wallet_id");
            await ledger.MoveNowAsync(SystemWallets.OperatorExternal, id, 1_000_000, TransferKinds.Funding, "bench", null);
            return (Client: client, Id: id);
        }));

        var errors = 0;
        var byKind = Enumerable.Range(0, MixedKinds).Select(_ => new List<double>[players.Length]).ToArray();
        var limit = TimeSpan.FromSeconds(seconds);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            for (var k = 0; k < MixedKinds; k++)
            {
                byKind[k][i] = [];
            }

            var (wallet, walletId) = wallets[i];
            var email = player.BackendId + "@bench.test";
            for (var n = i; clock.Elapsed < limit; n++)
            {
                var kind = n % MixedKinds;
                var started = Stopwatch.GetTimestamp();
                var ok = kind switch
                {
                    0 => await LoginAsync(player, devices[i], tickets, i),
                    1 => (await player.UpdateRecordsAsync(new Dictionary<string, string> { ["Wins"] = n.ToString(CultureInfo.InvariantCulture) }, RecordPermission.Public)).Succeeded,
                    2 => (await wallet.FundAsync(walletId, email, "10", phones[i])).Succeeded,
                    3 => (await wallet.TransferAsync(walletId, house, 1, "Opening table 1 – 1 KES", $"mixed-{i}-{n}")).Succeeded,
                    _ => (await wallet.WithdrawAsync(walletId, email, "10", phones[i], devices[i])).Status == "success",
                };
                byKind[kind][i].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok && Interlocked.Increment(ref errors) <= 5)
                {
                    Console.Error.WriteLine($"{prefix}mixed {MixedNames[kind]} failed");
                }
            }
        }));
        clock.Stop();

        // Deposits still in the sandbox's delay land before the books are checked.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var all = byKind.SelectMany(k => k.SelectMany(l => l)).Order().ToArray();
        for (var k = 0; k < MixedKinds; k++)
        {
            var sorted = byKind[k].SelectMany(l => l).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{prefix}mixed {MixedNames[k]}: {sorted.Length} ({sorted.Length / clock.Elapsed.TotalSeconds:F0}/s), p50 {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : 0):F2} ms"));
        }

        var books = (await ledger.AllWalletsAsync()).Sum(w => w.Balance);
        if (books != 0)
        {
            Console.Error.WriteLine($"{prefix}the wallets' balances sum to {books} KES, not 0");
            errors++;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{prefix}mixed p99 {Percentile(all, 0.99):F2} ms errors {errors}"));
        return errors == 0;
    }

    private static async Task<bool> LoginAsync(BackendClient player, string device, string[] tickets, int i)
    {
        var login = await player.LoginWithCustomIdAsync(device, createAccount: true);
        if (login.TryGetValue(out var value))
        {
            Volatile.Write(ref tickets[i], value.SessionTicket);
        }

        return login.Succeeded;
    }

    private static Dictionary<string, string> GuestRecords(int i) => new()
    {
        ["PlayerName"] = "Guest" + i.ToString("000000", CultureInfo.InvariantCulture),
        ["LoggedType"] = "Guest",
        ["UsedCue"] = "'0';'0';'0';'0'",
        ["Wins"] = "0",
    };

    private static void Check(string prefix, BackendResult result, ref int failures)
    {
        if (!result.Succeeded && Interlocked.Increment(ref failures) <= 5)
        {
            Console.Error.WriteLine($"{prefix}call failed: {result}");
        }
    }
}
