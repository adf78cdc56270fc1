using System.Diagnostics;
using System.Globalization;
using Baize.Server.Cluster;
using Baize.Server.Relay;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Baize.Bench;

/// <summary>
/// "relay --nodes N[,N...]": the same load against N relay nodes that share one Redis room directory,
/// each node a <see cref="RelayServer"/> with its own shards, directory and heartbeat as a server process
/// has them, all in the relay process (one machine: the nodes share its cores). Rooms are spread over
/// the nodes; both players of a room sit on its node, where a redirect would have sent them. Prints
/// "nodes N rooms N events/s N p50 MS ms p99 MS ms lost N" per node count and room count.
/// </summary>
public static partial class RelayBench
{
    private static int RunNodes(string[] args, int[] roomCounts, int drivers)
    {
        var at = Array.IndexOf(args, "--nodes");
        var nodeCounts = at + 1 < args.Length
            ? args[at + 1].Split(',').Select(n => int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0).ToArray()
            : [];
        if (nodeCounts.Length == 0 || nodeCounts.Any(n => n == 0))
        {
            Console.Error.WriteLine("relay bench: --nodes takes a count or a list of counts (\"1,3\")");
            return 2;
        }

        var redisAt = Array.IndexOf(args, "--redis");
        using var throwaway = redisAt >= 0 && redisAt + 1 < args.Length ? null : ThrowawayRedis.Start();
        var redis = throwaway?.Configuration ?? args[redisAt + 1];
        var load = new LoadSettings(Option(args, "--seconds", 10), drivers, Option(args, "--load-nogc-mb", 0), Option(args, "--tick-us", 5000),
            Option(args, "--load-native-sockets", 0), Option(args, "--per-manager", 8));
        var failed = false;
        foreach (var nodes in nodeCounts)
        {
            foreach (var rooms in roomCounts)
            {
                // The machine's shard threads stay about the same however many nodes share it.
                var shards = Option(args, "--shards", Math.Max(2, 8 / nodes));
                var result = RunCluster(nodes, rooms, shards, redis, args, load);
                if (result is null)
                {
                    Console.Error.WriteLine($"relay bench: the run with {nodes} nodes and {rooms} rooms did not finish");
                    failed = true;
                    continue;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"nodes {nodes} rooms {rooms} events/s {result.EventsPerSecond:F0} p50 {result.P50:F2} ms p99 {result.P99:F2} ms lost {result.Lost}"));
            }
        }

        return failed ? 1 : 0;
    }

    private static LoadResult? RunCluster(int nodes, int rooms, int shards, string redis, string[] args, LoadSettings load)
    {
        var prefix = $"bench-{Guid.NewGuid():N}:";
        var members = new List<(ClusterConnection Connection, RelayServer Relay, ClusterNode Node)>();
        try
        {
            for (var i = 0; i < nodes; i++)
            {
                var options = new RelayOptions
                {
                    Port = 0,
                    ShardCount = shards,
                    MaxEventsPerSecond = 1000,
                    EventBurst = 2000,
                    RoomQueueCapacity = 4096,
                    DisconnectTimeoutMs = 15000,
                    UpdateTimeMs = Option(args, "--update", 1),
                    SweepIntervalMs = 250,
                    MaxRooms = Math.Max(new RelayOptions().MaxRooms, rooms),
                    SendAtOnce = Option(args, "--send-at-once", 1) == 1,
                };
                var wrapped = Options.Create(options);
                var connection = new ClusterConnection(Options.Create(new ClusterSettings { Redis = redis, NodeId = $"node-{i}", KeyPrefix = prefix }));
                var directory = new RedisRoomDirectory(connection, NullLogger<RedisRoomDirectory>.Instance);
                var relay = new RelayServer(wrapped, new BenchTokens(), directory, new MatchOutcomeLedger(wrapped), TimeProvider.System, NullLogger<RelayServer>.Instance);
                relay.Start();
                var node = new ClusterNode(connection, directory, relay, wrapped, TimeProvider.System, NullLogger<ClusterNode>.Instance);
                node.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
                members.Add((connection, relay, node));
            }

            (TimeSpan Cpu, long At) cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
            var gc = (Gc0: GC.CollectionCount(0), Pause: GC.GetTotalPauseDuration());
            var held = "";
            var listed = 0;
            var result = RunLoadProcess(rooms, load, bare: false, members.Select(m => (IReadOnlyList<int>)m.Relay.Ports).ToList(), () =>
            {
                cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
                gc = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
                held = string.Join("/", members.Select(m => m.Relay.Directory.Count));
                // Read a moment into the stream, once the listings written behind have been read back.
                _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => listed = ((RedisRoomDirectory)members[0].Relay.Directory).Remote.Count, TaskScheduler.Default);
            });
            var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu.Cpu).TotalSeconds / Stopwatch.GetElapsedTime(cpu.At).TotalSeconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{nodes} nodes ({rooms} rooms, {shards} shards each): rooms per node {held}, " +
                $"rooms of other nodes listed at node 0 {listed}; relay process {cores:F1} cores busy, " +
                $"gc0 {GC.CollectionCount(0) - gc.Gc0} pause {(GC.GetTotalPauseDuration() - gc.Pause).TotalMilliseconds:F0} ms; " +
                $"flood disconnects {members.Sum(m => m.Relay.FloodDisconnects)}"));
            return result;
        }
        finally
        {
            foreach (var (connection, relay, node) in members)
            {
                node.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
                relay.StopAsync().GetAwaiter().GetResult();
                connection.Dispose();
            }
        }
    }
}
