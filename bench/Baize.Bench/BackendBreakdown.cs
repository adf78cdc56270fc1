using System.Diagnostics;
using System.Globalization;
using Baize.Server.Backend.Accounts;
using Baize.Server.Backend.Records;
using Microsoft.Extensions.DependencyInjection;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// Where a login and a record read spend their time: each of their storage steps timed on its own,
/// straight on the server's stores with the same number of concurrent callers, to set beside the
/// whole call through HTTP. What the whole call takes beyond the sum of its steps is HTTP, JSON,
/// routing and the client.
/// </summary>
internal static class BackendBreakdown
{
    private const int CallsPerClient = 300;

    public static async Task RunAsync(string prefix, BenchServer server, string[] deviceIds, string[] accountIds)
    {
        var services = server.Host.Services;
        var accounts = services.GetRequiredService<AccountStore>();
        var sessions = services.GetRequiredService<SessionStore>();
        var records = services.GetRequiredService<RecordStore>();
        var clients = deviceIds.Length;
        var hashes = deviceIds.Select(SecretHashing.Hash).ToArray();
        var tickets = await Task.WhenAll(accountIds.Select(sessions.CreateAsync));

        await StepAsync(prefix, "login: device lookup", clients, i => accounts.FindByCustomIdAsync(hashes[i]));
        await StepAsync(prefix, "login: session write", clients, i => sessions.CreateAsync(accountIds[i]));
        await StepAsync(prefix, "read: session check", clients, i => sessions.FindAccountAsync(tickets[i]));
        await StepAsync(prefix, "read: records", clients, i => records.ReadAsync(accountIds[(i + 1) % clients], publicOnly: true));
    }

    private static async Task StepAsync<T>(string prefix, string name, int clients, Func<int, Task<T>> step)
    {
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            // Off the caller's thread: a step that completes synchronously (SQLite) still runs beside the others.
            await Task.Yield();
            // One untimed call each first, so compiling the path is not counted.
            await step(i);
            var mine = latencies[i] = new List<double>(CallsPerClient);
            for (var n = 0; n < CallsPerClient; n++)
            {
                var started = Stopwatch.GetTimestamp();
                await step(i);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }));
        clock.Stop();
        var sorted = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{prefix}breakdown {name}: {sorted.Length / clock.Elapsed.TotalSeconds:F0}/s, p50 {Percentile(sorted, 0.5):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms"));
    }
}
