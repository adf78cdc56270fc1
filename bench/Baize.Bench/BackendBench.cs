using System.Diagnostics;
using System.Globalization;
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// Load on the backend through the real client: concurrent clients log in (custom id, as guests do),
/// write their records, then read one another's. Bounded in count and time. Prints the figures and ends
/// with "logins/s N record-read p99 M ms".
/// Options: --clients 64 --logins 40 --reads 200 --postgres "Host=...;..." (default: SQLite in a temp folder).
/// </summary>
public static class BackendBench
{
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(30);

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 64);
        var loginsPerClient = IntOption(args, "--logins", 40);
        var readsPerClient = IntOption(args, "--reads", 200);
        var postgres = Option(args, "--postgres") ?? "";

        await using var server = await BenchServer.StartAsync("baize-bench-backend-", postgres);
        var host = server.Host;
        using var http = BenchServer.Http(clients);
        Console.WriteLine($"backend bench: {clients} clients, {loginsPerClient} logins and {readsPerClient} record reads each, storage {(postgres.Length > 0 ? "PostgreSQL" : "SQLite")}, {host.BaseAddress}");

        var players = Enumerable.Range(0, clients).Select(_ => new BackendClient(http, host.BaseAddress)).ToArray();
        var devices = Enumerable.Range(0, clients).Select(_ => Guid.NewGuid().ToString()).ToArray();
        var failures = 0;

        // Warm-up: the first login of each device creates its account and its records.
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            Check(await player.LoginWithCustomIdAsync(devices[i], createAccount: true), ref failures);
            Check(await player.UpdateRecordsAsync(new Dictionary<string, string>
            {
                ["PlayerName"] = "Guest" + i.ToString("000000", CultureInfo.InvariantCulture),
                ["LoggedType"] = "Guest",
                ["Coins"] = "1000",
                ["Cues"] = "'0';'4'",
                ["Chats"] = "",
                ["UsedCue"] = "'0';'0';'0';'0'",
            }, RecordPermission.Public), ref failures);
            Check(await player.UpdateRecordsAsync(new Dictionary<string, string> { ["profile_number"] = "254700000000" }, RecordPermission.Private), ref failures);
        }));

        var loginClock = Stopwatch.StartNew();
        var logins = 0;
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            for (var n = 0; n < loginsPerClient && loginClock.Elapsed < PhaseLimit; n++)
            {
                Check(await player.LoginWithCustomIdAsync(devices[i], createAccount: true), ref failures);
                Interlocked.Increment(ref logins);
            }
        }));
        loginClock.Stop();

        var ids = players.Select(p => p.BackendId!).ToArray();
        var latencies = new List<double>[clients];
        var readClock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            var mine = latencies[i] = new List<double>(readsPerClient);
            for (var n = 0; n < readsPerClient && readClock.Elapsed < PhaseLimit; n++)
            {
                var target = ids[(i + 1 + n) % clients];
                var started = Stopwatch.GetTimestamp();
                var result = await player.GetRecordsAsync(target);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Check(result, ref failures);
            }
        }));
        readClock.Stop();

        var sorted = latencies.SelectMany(l => l).Order().ToArray();
        var loginsPerSecond = logins / loginClock.Elapsed.TotalSeconds;
        var reads = sorted.Length;
        Console.WriteLine($"logins: {logins} in {loginClock.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"record reads: {reads} in {readClock.Elapsed.TotalSeconds:F2} s ({reads / readClock.Elapsed.TotalSeconds:F0}/s), " +
                          $"p50 {Percentile(sorted, 0.50):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {(reads > 0 ? sorted[^1] : 0):F2} ms");
        Console.WriteLine($"failed calls: {failures}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"logins/s {loginsPerSecond:F0} record-read p99 {Percentile(sorted, 0.99):F2} ms"));
        return failures == 0 ? 0 : 1;
    }

    private static void Check(BackendResult result, ref int failures)
    {
        if (!result.Succeeded && Interlocked.Increment(ref failures) <= 5)
        {
            Console.Error.WriteLine("call failed: " + result);
        }
    }
}
