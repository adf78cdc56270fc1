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
/// has them, each in a process of its own (on one machine: the nodes share its cores). Rooms are spread over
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
        var children = new List<NodeProcess>();
        try
        {
            for (var i = 0; i < nodes; i++)
            {
                children.Add(NodeProcess.Start(i, shards, redis, prefix, Option(args, "--update", 1), Option(args, "--send-at-once", 1), rooms));
            }

            var result = RunLoadProcess(rooms, load, bare: false, children.Select(c => c.Ports).ToList(), () =>
            {
                foreach (var child in children)
                {
                    child.Streaming();
                }
            });
            var stats = children.Select(c => c.Finish()).ToList();
            Console.Error.WriteLine($"{nodes} nodes ({rooms} rooms, {shards} shards each): {string.Join("; ", stats)}");
            return result;
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }
        }
    }

    /// <summary>
    /// "relay --node-serve": one node in a process of its own, as on a machine of its own (its own collector
    /// and thread pool). Prints "#node-ports", measures from a "#streaming" line on its input, and at the end
    /// of its input prints "#node-stats" and stops.
    /// </summary>
    private static int ServeNode(string[] args)
    {
        var node = Option(args, "--node-serve", 0);
        var options = new RelayOptions
        {
            Port = 0,
            ShardCount = Option(args, "--shards", 2),
            MaxEventsPerSecond = 1000,
            EventBurst = 2000,
            RoomQueueCapacity = 4096,
            DisconnectTimeoutMs = 15000,
            UpdateTimeMs = Option(args, "--update", 1),
            SweepIntervalMs = 250,
            MaxRooms = Math.Max(new RelayOptions().MaxRooms, Option(args, "--max-rooms", 0)),
            SendAtOnce = Option(args, "--send-at-once", 1) == 1,
        };
        var wrapped = Options.Create(options);
        var redis = args[Array.IndexOf(args, "--redis") + 1];
        var prefix = args[Array.IndexOf(args, "--prefix") + 1];
        using var connection = new ClusterConnection(Options.Create(new ClusterSettings { Redis = redis, NodeId = $"node-{node}", KeyPrefix = prefix }));
        var directory = new RedisRoomDirectory(connection, NullLogger<RedisRoomDirectory>.Instance);
        var relay = new RelayServer(wrapped, new BenchTokens(), directory, new MatchOutcomeLedger(wrapped), TimeProvider.System, NullLogger<RelayServer>.Instance);
        relay.Start();
        var cluster = new ClusterNode(connection, directory, relay, wrapped, TimeProvider.System, NullLogger<ClusterNode>.Instance);
        cluster.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        Console.WriteLine("#node-ports " + string.Join(",", relay.Ports));
        (TimeSpan Cpu, long At) cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
        var gc = (Gc0: GC.CollectionCount(0), Pause: GC.GetTotalPauseDuration());
        var held = 0;
        var listed = 0;
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "#streaming")
            {
                cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
                gc = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
                held = directory.Count;
                // Read a moment into the stream, once the listings written behind have been read back.
                _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => listed = directory.Remote.Count, TaskScheduler.Default);
            }
        }

        var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu.Cpu).TotalSeconds / Stopwatch.GetElapsedTime(cpu.At).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"#node-stats node {node}: {held} rooms, {listed} of other nodes listed, {cores:F1} cores busy, gc0 {GC.CollectionCount(0) - gc.Gc0} pause {(GC.GetTotalPauseDuration() - gc.Pause).TotalMilliseconds:F0} ms, {relay.FloodDisconnects} flood disconnects"));
        cluster.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        relay.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>A node's process as the relay process drives it: its ports, its start of measuring, its figures.</summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process _process;

        private NodeProcess(Process process, IReadOnlyList<int> ports)
        {
            _process = process;
            Ports = ports;
        }

        public IReadOnlyList<int> Ports { get; }

        public static NodeProcess Start(int node, int shards, string redis, string prefix, int update, int sendAtOnce, int rooms)
        {
            var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            start.Environment["DOTNET_gcServer"] = "1";
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                start.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
            }

            foreach (var a in new[] { "relay", "--node-serve", $"{node}", "--shards", $"{shards}", "--redis", redis, "--prefix", prefix,
                "--update", $"{update}", "--send-at-once", $"{sendAtOnce}", "--max-rooms", $"{rooms}" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("node process did not start");
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("#node-ports ", StringComparison.Ordinal))
                {
                    return new NodeProcess(process, line["#node-ports ".Length..].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray());
                }
            }

            process.Dispose();
            throw new InvalidOperationException($"node {node} did not report its ports");
        }

        public void Streaming()
        {
            _process.StandardInput.WriteLine("#streaming");
            _process.StandardInput.Flush();
        }

        /// <summary>Ends the node's input, so it reports and stops; answers its figures.</summary>
        public string Finish()
        {
            _process.StandardInput.Close();
            string? line;
            var stats = "no figures";
            while ((line = _process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("#node-stats ", StringComparison.Ordinal))
                {
                    stats = line["#node-stats ".Length..];
                }
            }

            _process.WaitForExit();
            return stats;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }
    }
}
