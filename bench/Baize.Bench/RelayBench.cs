/*
 * Measures how fast a relay forwards events on loopback by running the same program in several
 * roles, which Run picks from the command line. The measuring process starts the relay or the bare
 * forwarder, then launches a child that generates the load; the child reports back through its
 * standard output, where "#streaming" marks the start of traffic and "#result" carries the
 * figures. In the child, Load opens two connections per room and hands its client managers to
 * driver threads, which receive, send and update in one loop. Receive callbacks run on those
 * driver threads, so per-driver and per-room arrays need no locks, while Load.Run steps through
 * connect, join, warm-up, measuring and drain by setting volatile flags. Relay and bare runs
 * follow one another and never overlap, so they do not compete for the machine.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime;
using Baize.Net.Codec;
using Baize.Net.Relay;
using Baize.Server.Backend;
using Baize.Server.Relay;
using LiteNetLib;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Baize.Bench;

/// <summary>
/// Loads an in-process relay on loopback: N two-player rooms, each streaming a 48-vector frame
/// every 20 ms one way plus one reliable event a second, and measures latency from sender to receiver.
/// The load side runs bare LiteNetLib managers in manual mode on a few driver threads, so the
/// machine's time goes to the relay rather than to thousands of client threads. Each room count runs
/// twice on the same driver: through Baize's relay, then through <see cref="BareForwarder"/> (LiteNetLib
/// managers, one per relay shard, that forward each datagram to the room's other peer), and prints
/// "rooms N events/s N p50 MS ms p99 MS ms lost N bare-p99 MS ms". --rooms takes one count or a list
/// ("500,1000,2000,4000").
/// </summary>
public static partial class RelayBench
{
    private const byte StreamCode = 5;
    // A code no room's referee reads: the load's reliable events are not match events, and would only be disputed.
    private const byte ReliableCode = 62;
    /// <summary>
    /// One frame every 20 ms is 50 a second, and the reliable event adds one, so a room offers 51
    /// events a second and 2000 rooms offer 102,000. The expected rate in the load's report is
    /// computed from these two intervals.
    /// </summary>
    private const int FrameIntervalMs = 20;
    private const int ReliableIntervalMs = 1000;
    /// <summary>
    /// Send times are kept in a ring per room. 128 slots at 20 ms cover 2.56 s, and 64 slots at one
    /// event a second cover 64 s; an event that took longer than that would be timed against a
    /// newer send that reused its slot.
    /// </summary>
    private const int Slots = 128;
    private const int ReliableSlots = 64;
    /// <summary>
    /// Latencies are counted in steps of 10 microseconds, so 20,000 buckets reach 200 ms. The
    /// arrays have one more entry, which collects everything slower; a percentile that lands there
    /// reads as 200.005 ms, whatever the real delay was.
    /// </summary>
    private const int BucketMicros = 10;
    private const int Buckets = 20_000;
    /// <summary>
    /// The actor number the relay is expected to put on a host's events, the host being the one who
    /// creates the room. OnEvent counts an event from another actor as misrouted.
    /// </summary>
    private const int HostActor = 1;

    /// <summary>What one load run measured, as the load process reports it to the relay process.</summary>
    private sealed record LoadResult(double EventsPerSecond, double P50, double P99, long Lost);

    /// <summary>
    /// Answers the process exit code: 0 when every room count gave a result, 1 when one did not.
    /// The flags that mark a child process are tested before anything is started, so a child takes
    /// its role and does not begin a benchmark of its own.
    /// </summary>
    public static int Run(string[] args)
    {
        var roomCounts = RoomCounts(args);
        var seconds = Option(args, "--seconds", 10);
        var shards = Option(args, "--shards", 8);
        // Six load threads on this 15-core machine: with five each carries so many sockets that its passes
        // stretch and the tail grows; with seven the load starts to crowd the relay.
        var drivers = Option(args, "--drivers", Math.Max(2, Environment.ProcessorCount * 2 / 5));
        // Asks the collector to avoid blocking full collections where it can. It is set before the
        // role is chosen, so node, load and relay processes run with it alike.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        if (Array.IndexOf(args, "--node-serve") >= 0)
        {
            return ServeNode(args);
        }

        // The value must follow the flag, as RunLoadProcess writes it: "5001,5002/6001,6002"
        // becomes two nodes with two ports each, and a single relay is one group without a slash.
        // A load process runs one room count, so it takes the first of the list.
        var portsAt = Array.IndexOf(args, "--load-ports");
        if (portsAt >= 0)
        {
            // The load side: its own process, so the clients' garbage never pauses the relay.
            // Nodes' ports are separated by '/': both players of a room go to one node, as a redirect leaves them.
            var groups = args[portsAt + 1].Split('/').Select(g => g.Split(',').Select(int.Parse).ToArray()).ToArray();
            return new Load(roomCounts[0], groups, drivers, Option(args, "--load-nogc-mb", 0), Option(args, "--tick-us", 5000),
                Option(args, "--load-native-sockets", 0) == 1, Option(args, "--load-bare", 0) == 1, Option(args, "--per-manager", 1)).Run(seconds);
        }

        // The restarted process gets DOTNET_gcServer=1 from RunSelf and so passes this test. Its
        // output is not redirected, which lets its result lines reach the caller's console
        // directly, and its exit code becomes this one's.
        if (!GCSettings.IsServerGC)
        {
            // The server process runs the relay under the server collector; measure it that way too.
            return RunSelf([.. args], redirect: false);
        }

        // The same client managers for both: each holds one connection per port of whichever side has
        // fewer ports, so neither side is reached over more sockets than the other.
        if (Array.IndexOf(args, "--nodes") >= 0)
        {
            return RunNodes(args, roomCounts, drivers);
        }

        // With 8 shards and 4 bare managers a client manager holds 4 connections in both runs. The
        // lower bound of 1 keeps the setting usable when an option is zero or negative.
        var bareManagers = Option(args, "--bare-managers", shards);
        var load = new LoadSettings(seconds, drivers, Option(args, "--load-nogc-mb", 0), Option(args, "--tick-us", 5000),
            Option(args, "--load-native-sockets", 0), Math.Max(1, Math.Min(shards, bareManagers)));
        var failed = false;
        foreach (var rooms in roomCounts)
        {
            // The relay is stopped before the bare forwarder starts, since each method shuts down
            // what it started before it returns. A missing result on either side drops the line
            // for this room count, but the remaining counts still run and the exit code remembers
            // the failure.
            var baize = RunRelay(rooms, shards, args, load, out var refereeLine);
            var bare = RunBare(rooms, bareManagers, load);
            if (baize is null || bare is null)
            {
                Console.Error.WriteLine($"relay bench: the run with {rooms} rooms did not finish");
                failed = true;
                continue;
            }

            // Result lines go to standard output and diagnostics to standard error, so the results
            // can be collected by themselves.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rooms {rooms} events/s {baize.EventsPerSecond:F0} p50 {baize.P50:F2} ms p99 {baize.P99:F2} ms lost {baize.Lost} bare-p99 {bare.P99:F2} ms{refereeLine}"));
        }

        return failed ? 1 : 0;
    }

    /// <summary>The load's shape, the same for Baize's relay and for the bare forwarder.</summary>
    private sealed record LoadSettings(int Seconds, int Drivers, int NoGcMegabytes, int TickMicros, int NativeSockets, int PerManager);

    /// <summary>Linux's count of UDP datagrams dropped because a socket's receive buffer was full; 0 elsewhere.</summary>
    private static long UdpReceiveBufferErrors()
    {
        // The file holds two lines that start with "Udp: ", first the column names and then the
        // values in the same order, so the position of a name in one is the position of its value
        // in the other. Position 0 is the "Udp:" label itself, which is why a valid index is above
        // 0. The count covers more than this process and keeps growing, so callers subtract an
        // earlier reading. A missing file raises an IOException and reads as 0.
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2)
            {
                return 0;
            }

            var at = Array.IndexOf(lines[0].Split(' '), "RcvbufErrors");
            return at > 0 ? long.Parse(lines[1].Split(' ')[at], CultureInfo.InvariantCulture) : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Datagrams Linux dropped at the sockets bound to these ports (/proc/net/udp's drops column); 0 elsewhere.</summary>
    private static long UdpDropsOnPorts(IReadOnlyCollection<int> ports)
    {
        try
        {
            long drops = 0;
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                // The second field is the local address and port in hexadecimal, so one ending in
                // ":1F90" is port 8080, and the last field is the drop count. That count belongs
                // to the open socket, so it must be read before the server closes its sockets and
                // needs no earlier reading to subtract.
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var local = f[1];
                var port = int.Parse(local.AsSpan(local.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (ports.Contains(port))
                {
                    drops += long.Parse(f[^1], CultureInfo.InvariantCulture);
                }
            }

            return drops;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Gives [2000] when the option or its value is missing. "500, 1000" gives [500, 1000]; an
    /// entry that is not a positive number becomes 0 and makes the whole list fail with an
    /// exception, as does a list such as "," that has no entries left.
    /// </summary>
    private static int[] RoomCounts(string[] args)
    {
        var i = Array.IndexOf(args, "--rooms");
        if (i < 0 || i + 1 >= args.Length)
        {
            return [2000];
        }

        var counts = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(c => int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0)
            .ToArray();
        return counts.Length > 0 && counts.All(n => n > 0) ? counts : throw new ArgumentException($"--rooms: not a count or a list of counts: {args[i + 1]}");
    }

    /// <summary>
    /// Starts a relay in this process, runs the load against it from a child and reports what the
    /// relay cost meanwhile. The result comes from the child and is null when the child failed; the
    /// figures printed to standard error come from this process's own counters.
    /// </summary>
    private static LoadResult? RunRelay(int rooms, int shards, string[] args, LoadSettings load, out string refereeLine)
    {
        // --referee: a referee in every room, and a share of the rooms playing recorded self-play matches for them to judge.
        var referees = Array.IndexOf(args, "--referee") >= 0;
        // Stays empty without referees, so the caller can append it to the result line
        // unconditionally.
        refereeLine = "";
        // Port 0 lets the system choose free ports, so they are known only after Start. A host
        // offers 51 events a second, far below the 1000 set here, and the disconnect timeout
        // equals the one the client managers use.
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
            UseNativeSockets = Option(args, "--native-sockets", 0) == 1,
            SendAtOnce = Option(args, "--send-at-once", 1) == 1,
            SocketBufferBytes = Option(args, "--socket-buffer-kb", new RelayOptions().SocketBufferBytes / 1024) * 1024,
            Referees = referees,
        };
        // Recording happens before the counters are first read, so its processor time and garbage
        // stay out of the relay's figures.
        var recorded = referees ? RefereeReplayRooms.Record(Option(args, "--referee-matches", 4)) : [];
        var wrapped = Options.Create(options);
        var server = new RelayServer(wrapped, new BenchTokens(), new InMemoryRoomDirectory(), new MatchOutcomeLedger(wrapped), TimeProvider.System, NullLogger<RelayServer>.Instance);
        using var sampler = Option(args, "--alloc-types", 0) == 1 ? new AllocationSampler() : null;
        // Must come before the first use of Ports, by the replay rooms below and by the load.
        server.Start();
        // Replay rooms come on top of the load's rooms: by default one for every 20, so 2000 rooms
        // add 100, and never fewer than one. They all connect to the relay's first port.
        using var replay = referees
            ? RefereeReplayRooms.Start(server.Ports[0], recorded, Option(args, "--referee-rooms", Math.Max(1, rooms / 20)), Option(args, "--referee-gap-ms", 100))
            : null;
        try
        {
            // This snapshot is kept from before the clients connect, so the collection counts, the
            // pause and the first allocation figure in the report include connecting and joining.
            // The values below it are taken again when streaming starts; these first readings
            // stand only if the child ends before that.
            var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            (TimeSpan Cpu, long At) relayCpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
            var workItems = ThreadPool.CompletedWorkItemCount;
            var streamingFrom = (Bytes: GC.GetTotalAllocatedBytes(), Gc0: GC.CollectionCount(0));
            var bufferErrors = UdpReceiveBufferErrors();
            // The callback runs on this same thread, between two lines read from the child, so the
            // captured variables need no synchronisation. Resetting the delay figures there
            // removes what was gathered while the rooms were being set up.
            var result = RunLoadProcess(rooms, load, bare: false, server.Ports, () =>
            {
                // The load reports when it starts streaming: count the relay's own delay from there.
                server.ForwardDelay.Reset();
                relayCpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
                workItems = ThreadPool.CompletedWorkItemCount;
                streamingFrom = (GC.GetTotalAllocatedBytes(), GC.CollectionCount(0));
                bufferErrors = UdpReceiveBufferErrors();
                sampler?.Begin();
            });
            if (sampler is not null)
            {
                Console.Error.WriteLine($"relay process ({rooms} rooms) allocated while streaming, by sampled type: {sampler.Top(8)}");
            }

            // The time since "#streaming" runs until the child has exited, so it covers the
            // warm-up second, the measured seconds and the drain. Processor seconds divided by it
            // give the cores in use: 44 s of processor time over 11 s is 4.0 cores.
            var relayDelay = server.ForwardDelay;
            var streamed = Stopwatch.GetElapsedTime(relayCpu.At).TotalSeconds;
            var relayCores = (Process.GetCurrentProcess().TotalProcessorTime - relayCpu.Cpu).TotalSeconds / streamed;
            // Based on the work items completed by the process's whole thread pool, so pool work
            // other than the room loops is included in the rate.
            var wakeups = (ThreadPool.CompletedWorkItemCount - workItems) / streamed;
            // The two datagram counts have different bases: the first is the rise of a
            // machine-wide counter since streaming began, the second the total at the relay's own
            // sockets since they were opened. The second can therefore exceed the first.
            Console.Error.WriteLine(
                $"relay process ({rooms} rooms): {relayCores:F1} cores busy (streaming and drain), {wakeups:F0} room-loop wake-ups/s; gc0 {GC.CollectionCount(0) - gcBefore.Item1} gc1 {GC.CollectionCount(1) - gcBefore.Item2} gc2 {GC.CollectionCount(2) - gcBefore.Item3} " +
                $"pause {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:F0} ms allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Item5) / 1_000_000} MB, " +
                $"inside the relay p50 {relayDelay.PercentileMs(0.50):F3} ms p99 {relayDelay.PercentileMs(0.99):F3} ms p99.9 {relayDelay.PercentileMs(0.999):F3} ms, " +
                $"while streaming {(GC.GetTotalAllocatedBytes() - streamingFrom.Bytes) / 1_000_000} MB allocated and {GC.CollectionCount(0) - streamingFrom.Gc0} gc0, " +
                $"{server.FloodDisconnects} flood disconnects, {server.MalformedFrames} malformed frames, " +
                $"{UdpReceiveBufferErrors() - bufferErrors} datagrams the kernel dropped for a full receive buffer (any socket on the machine), {UdpDropsOnPorts(server.Ports)} of them (since start) at the relay's sockets");
            if (replay is not null)
            {
                var counters = server.RefereeCounters;
                Console.Error.WriteLine($"referee rooms: {replay.EventsSent} recorded events sent, {replay.MatchesPlayed} matches played through, {counters.ShotsReplayed} shots replayed");
                // This part is added to the result line on standard output, while at most three
                // disputes are written out on standard error to keep a bad run readable.
                refereeLine = string.Create(CultureInfo.InvariantCulture,
                    $" referee {counters.MicrosPerShot:F0} us per shot p99 {counters.ShotPercentileMs(0.99):F2} ms disputes {server.Disputes.Count}");
                foreach (var dispute in server.Disputes.All().Take(3))
                {
                    Console.Error.WriteLine("referee dispute: " + dispute);
                }
            }

            return result;
        }
        finally
        {
            // The using declaration would dispose the replay only after this block, when the
            // server has already stopped, so it is ended here first. Its Dispose runs again when
            // the method's scope closes and has to accept that second call.
            replay?.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The counterpart of RunRelay for the bare forwarder, with the same load settings, so the
    /// difference between the two results is the relay's own share. The figures are read before the
    /// forwarder is disposed on return, because its sockets must still be open for the drop count.
    /// </summary>
    private static LoadResult? RunBare(int rooms, int managers, LoadSettings load)
    {
        using var forwarder = new BareForwarder(rooms * 2, managers, 15000);
        (TimeSpan Cpu, long At) cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
        // Taken again once streaming starts. Unlike in RunRelay, the collection counts and the
        // pause printed below are therefore for streaming and drain, without the connection phase.
        var streamingFrom = (Bytes: GC.GetTotalAllocatedBytes(), Gc0: GC.CollectionCount(0), Gc2: GC.CollectionCount(2), Pause: GC.GetTotalPauseDuration());
        var bufferErrors = UdpReceiveBufferErrors();
        var result = RunLoadProcess(rooms, load, bare: true, forwarder.Ports, () =>
        {
            bufferErrors = UdpReceiveBufferErrors();
            cpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
            streamingFrom = (GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        });
        Console.Error.WriteLine(
            $"bare forwarder process ({rooms} rooms): {(Process.GetCurrentProcess().TotalProcessorTime - cpu.Cpu).TotalSeconds / Stopwatch.GetElapsedTime(cpu.At).TotalSeconds:F1} cores busy (streaming and drain); " +
            $"while streaming {(GC.GetTotalAllocatedBytes() - streamingFrom.Bytes) / 1_000_000} MB allocated, gc0 {GC.CollectionCount(0) - streamingFrom.Gc0} gc2 {GC.CollectionCount(2) - streamingFrom.Gc2}, " +
            $"pause {(GC.GetTotalPauseDuration() - streamingFrom.Pause).TotalMilliseconds:F0} ms, " +
            $"{UdpReceiveBufferErrors() - bufferErrors} datagrams the kernel dropped for a full receive buffer (any socket on the machine), {UdpDropsOnPorts(forwarder.Ports)} of them (since start) at the forwarder's sockets");
        return result;
    }

    /// <summary>
    /// Runs the load in a child process against the given ports. Its "#streaming" line calls
    /// <paramref name="onStreaming"/>, its "#result" line is the result; its other lines are passed on.
    /// </summary>
    private static LoadResult? RunLoadProcess(int rooms, LoadSettings load, bool bare, IReadOnlyList<int> ports, Action onStreaming) =>
        RunLoadProcess(rooms, load, bare, [ports], onStreaming);

    /// <summary>
    /// Everything the child needs travels in its arguments: ports of one node are joined by commas
    /// and nodes by slashes, the form Run splits again. The method blocks until the child exits.
    /// </summary>
    private static LoadResult? RunLoadProcess(int rooms, LoadSettings load, bool bare, IReadOnlyList<IReadOnlyList<int>> nodePorts, Action onStreaming)
    {
        LoadResult? result = null;
        var exit = RunSelf(
            ["--rooms", $"{rooms}", "--seconds", $"{load.Seconds}", "--drivers", $"{load.Drivers}", "--load-nogc-mb", $"{load.NoGcMegabytes}",
                "--tick-us", $"{load.TickMicros}", "--load-native-sockets", $"{load.NativeSockets}", "--per-manager", $"{load.PerManager}",
                "--load-bare", bare ? "1" : "0", "--load-ports", string.Join("/", nodePorts.Select(p => string.Join(",", p)))],
            redirect: true,
            line =>
            {
                // The child's output is a small line protocol. A new kind of line must be matched
                // here, or it is passed on to standard error as plain diagnostics.
                if (line.StartsWith("#streaming", StringComparison.Ordinal))
                {
                    onStreaming();
                }
                else if (line.StartsWith("#result ", StringComparison.Ordinal))
                {
                    // Fields are taken by position, so "#result 101950 0.412 1.873 0" means
                    // 101,950 events a second, a p50 of 0.412 ms, a p99 of 1.873 ms and nothing
                    // lost. The order must match the line that Load.Run writes; both sides use the
                    // invariant culture, so a decimal comma cannot break the parsing.
                    var f = line.Split(' ');
                    result = new LoadResult(double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture),
                        double.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture));
                }
                else
                {
                    Console.Error.WriteLine(line);
                }
            });
        // A child that printed a result and then failed does not count, and one that exited with 0
        // but printed no result leaves null as well.
        return exit == 0 ? result : null;
    }

    /// <summary>Runs this benchmark again in a child process under the server collector and waits for it.</summary>
    private static int RunSelf(string[] relayArgs, bool redirect, Action<string>? onLine = null)
    {
        // When the program was started through the dotnet host, the process path is the host
        // itself, so the assembly has to be passed as its first argument. Started from its own
        // executable it needs no such argument.
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = redirect, UseShellExecute = false };
        // The collector's kind is fixed when a process starts, so it can be chosen only through
        // the child's environment. It is also what stops Run from restarting itself again.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RelayBench).Assembly.Location);
        }

        start.ArgumentList.Add("relay");
        foreach (var a in relayArgs)
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("benchmark process did not start");
        try
        {
            // Output is read to its end before waiting for the exit. The other way round, a child
            // that filled the pipe would wait for a reader while this process waited for the
            // child.
            if (redirect)
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    onLine?.Invoke(line);
                }
            }

            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            // Reached with a live child when reading or a line handler throws. The child is then
            // killed with its descendants, so it does not go on loading the machine.
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument, or is followed by something that
    /// is not an integer, so "--seconds ten" silently gives the default. Zero and negative numbers
    /// are passed through, and callers that cannot use them must bound them.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// Accepts the tokens the load's clients send and uses the token itself as the identity.
    /// Connection 7 presents "bench-7", so each connection of a run appears as a different user.
    /// </summary>
    private sealed class BenchTokens : ITokenVerifier
    {
        public bool TryVerify(string token, out string backendId)
        {
            backendId = token;
            return token.StartsWith("bench-", StringComparison.Ordinal);
        }
    }

    private sealed class Connection
    {
        public required int Room { get; init; }

        public required bool IsHost { get; init; }

        public required LiteNetPeer Peer { get; init; }

        /// <summary>
        /// Set by the driver thread that receives the answer and polled by the thread in Load.Run,
        /// hence volatile. The flags only ever go from false to true.
        /// </summary>
        public volatile bool Welcomed;

        public volatile bool Joined;
    }

    /// <summary>
    /// The load generator of the child process. The constructor opens the connections on the
    /// calling thread, but nothing is received until Run starts the drivers. An instance serves one
    /// run, because Run stops the client managers at its end.
    /// </summary>
    private sealed class Load
    {
        private readonly int _rooms;
        private readonly int _drivers;
        private readonly bool _bare;
        private readonly List<Client> _clients = [];
        private readonly Connection[] _connections;
        /// <summary>
        /// Indexed by room and sequence number modulo the ring size: frame 130 of room 3 is at 3 *
        /// 128 + 2 = 386. The host's driver writes the time before it sends the frame, and the
        /// guest's driver reads it when the frame arrives.
        /// </summary>
        private readonly long[] _sentAt;
        private readonly long[] _reliableSentAt;
        /// <summary>
        /// One histogram per driver, so counting an event takes no interlocked operation; they are
        /// added up when the report is made.
        /// </summary>
        private readonly long[][] _histograms;
        private readonly long[][] _passGaps;
        private readonly long[] _allocatedReceiving;
        private readonly long[] _allocatedUpdating;
        private readonly long[] _allocatedSending;
        /// <summary>
        /// Four entries per driver: ticks spent receiving, sending and updating, then the number of
        /// passes. Driver 2 uses entries 8 to 11.
        /// </summary>
        private readonly long[] _phaseTicks;
        private readonly long _noGcBytes;
        private readonly int _tickMicros;

        // Per room, each written by one driver only: the host's sends by the host's, receipts by the guest's.
        private readonly int[] _streamSent;
        private readonly int[] _reliableSent;
        /// <summary>
        /// The highest frame number seen per room. It starts at -1 so that frame 0 counts as new.
        /// </summary>
        private readonly int[] _streamLast;
        private readonly int[] _streamUnique;
        /// <summary>
        /// The next reliable number expected per room, which is one above the highest received.
        /// </summary>
        private readonly int[] _reliableNext;

        // Per driver: receipts that count (first copy, intended receiver).
        private readonly long[] _delivered;
        /// <summary>
        /// Shared by all drivers and changed with Interlocked. They stay at zero in a run without
        /// errors, so they cost nothing on the usual path.
        /// </summary>
        private long _streamDuplicates;
        private long _reliableDuplicates;
        private long _reliableOutOfOrder;
        private long _misrouted;
        /// <summary>
        /// Run sets these flags and the drivers read them on every pass: sending starts before
        /// measuring and goes on after it, and stop ends the driver loops.
        /// </summary>
        private volatile bool _measuring;
        private volatile bool _sending;
        private volatile bool _stop;

        public Load(int rooms, int[][] nodePorts, int drivers, int noGcMegabytes, int tickMicros, bool nativeSockets, bool bare, int perManager)
        {
            _rooms = rooms;
            _drivers = drivers;
            _bare = bare;
            _connections = new Connection[rooms * 2];
            _sentAt = new long[rooms * Slots];
            _reliableSentAt = new long[rooms * ReliableSlots];
            _streamSent = new int[rooms];
            _reliableSent = new int[rooms];
            _streamLast = Enumerable.Repeat(-1, rooms).ToArray();
            _streamUnique = new int[rooms];
            _reliableNext = new int[rooms];
            _delivered = new long[drivers];
            _histograms = Enumerable.Range(0, drivers).Select(_ => new long[Buckets + 1]).ToArray();
            _allocatedReceiving = new long[drivers];
            _allocatedUpdating = new long[drivers];
            _allocatedSending = new long[drivers];
            _phaseTicks = new long[drivers * 4];
            _passGaps = Enumerable.Range(0, drivers).Select(_ => new long[Buckets + 1]).ToArray();
            _noGcBytes = noGcMegabytes * 1_000_000L;
            _tickMicros = tickMicros;

            // Connection j goes to port j % ports. A client manager holds at most one connection per port
            // (LiteNetLib keys its peers by address) and at most perManager in all, which the relay process
            // sets the same for the relay and the bare forwarder, so both are measured on the same load.
            var ports = nodePorts[0];
            // The lower of the two limits wins: with 8 ports and perManager 8, connections 0 to 7
            // share the first client and connection 8 opens the second. Taking the smallest node's
            // port count keeps the limit within what every node can offer.
            var perClient = Math.Clamp(perManager, 1, nodePorts.Min(p => p.Length));
            var clientPorts = new HashSet<int>();
            for (var j = 0; j < rooms * 2; j++)
            {
                var port = nodePorts.Length == 1 ? ports[j % ports.Length] : NodePort(nodePorts, j);
                // On a single node the ports simply rotate, so a new client every perClient
                // connections is enough to avoid a repeated port. Over several nodes the order is
                // less regular, so the set of ports held by the newest client decides: a full set
                // or a repeated port opens another client.
                if (nodePorts.Length == 1 ? j % perClient == 0 : (_clients.Count == 0 || clientPorts.Count >= perClient || clientPorts.Contains(port)))
                {
                    // Clients go to the drivers in turn, and a client stays with its driver for
                    // good. That is what gives each room's arrays a single writer.
                    _clients.Add(new Client(this, _clients.Count % drivers, nativeSockets));
                    clientPorts.Clear();
                }

                clientPorts.Add(port);
                var client = _clients[^1];
                using var w = new PooledBufferWriter();
                // The connect data is the protocol version followed by a token that BenchTokens
                // accepts. The bare forwarder is sent the same bytes.
                w.WriteByte(RelayFrame.ProtocolVersion);
                PayloadCodec.Write(w, $"bench-{j}");
                var peer = client.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), w.WrittenSpan)
                    ?? throw new InvalidOperationException("connect failed");
                // Even connections are hosts and odd ones guests, so connections 6 and 7 are the
                // two players of room 3.
                var connection = new Connection { Room = j / 2, IsHost = j % 2 == 0, Peer = peer };
                // Receive callbacks find their connection through the tag. It is set in time
                // because the managers are in manual mode and no driver polls them before Run.
                peer.Tag = connection;
                _connections[j] = connection;
                // The list takes guests as well as hosts, despite its name; Drive filters it by
                // IsHost before it schedules any sending.
                client.Hosts.Add(connection);
            }
        }

        /// <summary>Room r lives on node r % nodes; its two players sit on two of that node's shards.</summary>
        private static int NodePort(int[][] nodePorts, int connection)
        {
            // With 3 nodes of 4 ports, room 7 is on node 1 and is that node's third room (7 / 3 =
            // 2), so its players take ports 2 and 3. The modulo wraps at the end of the list, and
            // a node with one port gets both players there.
            var room = connection / 2;
            var node = nodePorts[room % nodePorts.Length];
            return node[((room / nodePorts.Length) + (connection % 2)) % node.Length];
        }

        public bool Bare => _bare;

        public int Run(int seconds)
        {
            // The drivers must run before anything is awaited, since they alone move the managers:
            // without them no connection would complete.
            var threads = Enumerable.Range(0, _drivers).Select(d => new Thread(() => Drive(d)) { IsBackground = true, Name = $"bench-driver-{d}" }).ToList();
            threads.ForEach(t => t.Start());
            var who = _bare ? "bare forwarder" : "baize relay";
            try
            {
                Await(() => _connections.All(c => c.Welcomed), 60, "connect");
                if (!_bare)
                {
                    // Hosts create their rooms and are waited for before a guest tries to join, as
                    // a join must find its room. The bare forwarder skips this step, because its
                    // connections count as joined once connected.
                    foreach (var c in _connections.Where(c => c.IsHost))
                    {
                        SendControl(c.Peer, RelayOp.CreateRoom, [$"room-{c.Room}", 2, false, true, 0, 0, null, null, null]);
                    }

                    Await(() => _connections.Where(c => c.IsHost).All(c => c.Joined), 60, "create");
                    foreach (var c in _connections.Where(c => !c.IsHost))
                    {
                        SendControl(c.Peer, RelayOp.JoinRoom, [$"room-{c.Room}"]);
                    }

                    Await(() => _connections.All(c => c.Joined), 60, "join");
                }

                Console.WriteLine($"{who}: {_rooms} rooms joined on {_clients.Count} client managers; streaming for {seconds} s");

                _sending = true;
                Console.WriteLine("#streaming");
                // The first second of traffic is a warm-up. It is left out of the rate and the
                // latencies, but its events are included in the sent and lost counts.
                Thread.Sleep(1000);
                // LiteNetLib's manual-mode receive allocates a packet per datagram (~0.7 KB), which no
                // setting avoids; the load side holds its collector off while it measures, so its own
                // pauses do not count as relay latency.
                var noGc = _noGcBytes > 0 && TryStartNoGc(_noGcBytes);
                // The rate is the growth of this sum over the window. The drivers keep counting
                // while it is read, so the edges of the window are exact only to within a few
                // events.
                var deliveredBefore = _delivered.Sum();
                _measuring = true;
                var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(seconds * 1000);
                _measuring = false;
                var elapsed = clock.Elapsed.TotalSeconds;
                var delivered = _delivered.Sum() - deliveredBefore;
                var loadCores = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
                // The runtime leaves the no-GC region by itself once more is allocated than was
                // reserved, and EndNoGCRegion would then throw. The latency mode tells whether the
                // region lasted, and the report says "held" or "broken" accordingly.
                var noGcHeld = noGc && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                if (noGcHeld)
                {
                    GC.EndNoGCRegion();
                }

                var gaps = Merge(_passGaps);
                Console.WriteLine(
                    $"load process: {loadCores:F1} cores busy; no-GC region {(noGc ? (noGcHeld ? "held" : "broken") : "off")}; driver pass gap p50 {Percentile(gaps, 0.5):F2} ms p99 {Percentile(gaps, 0.99):F2} ms max {MaxBucket(gaps):F2} ms");
                Console.WriteLine(
                    $"load process while measuring: gc0 {GC.CollectionCount(0) - gcBefore.Item1} gc1 {GC.CollectionCount(1) - gcBefore.Item2} gc2 {GC.CollectionCount(2) - gcBefore.Item3} " +
                    $"pause {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:F0} ms allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Item5) / 1_000_000} MB");
                // At least 1, so a run that delivered nothing still prints its report and does not
                // divide by zero.
                var perEvent = Math.Max(1, delivered);
                Console.WriteLine(
                    $"load process per delivered event: {_allocatedReceiving.Sum() / perEvent} B receiving, " +
                    $"{_allocatedSending.Sum() / perEvent} B sending, {_allocatedUpdating.Sum() / perEvent} B updating");
                var passes = Math.Max(1, Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 3]));
                // The three phases are summed over all drivers, converted from clock ticks to
                // microseconds and divided by the number of passes, so they show the average cost
                // of a single pass.
                Console.WriteLine($"load passes {passes}: per pass receive {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[d * 4]) * 1e6 / Stopwatch.Frequency / passes:F1} us send {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 1]) * 1e6 / Stopwatch.Frequency / passes:F1} us update {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 2]) * 1e6 / Stopwatch.Frequency / passes:F1} us");

                // Stop sending and wait for what is in flight: every reliable event, and the stream until
                // nothing more arrives; whatever has not come by then is counted lost.
                _sending = false;
                // The drain ends once two looks 100 ms apart show the same number of stream frames
                // and no reliable event is pending, or after 5 s. Starting from -1 forces at least
                // two looks, so a short gap in arrivals right after the stop is not taken for the
                // end.
                var drainUntil = Environment.TickCount64 + 5000;
                var streamSeen = -1L;
                while (Environment.TickCount64 < drainUntil)
                {
                    Thread.Sleep(100);
                    var streamNow = _streamUnique.Sum(n => (long)n);
                    if (streamNow == streamSeen && ReliablePending() == 0)
                    {
                        break;
                    }

                    streamSeen = streamNow;
                }

                // These totals cover the whole run from the first frame, not only the measured
                // window. A stream frame that never came shows up as sent minus unique; a reliable
                // event is lost here only if its number is at or above the next one expected.
                long streamSent = 0, streamDropped = 0, reliableSent = 0, reliableLost = 0;
                for (var r = 0; r < _rooms; r++)
                {
                    streamSent += _streamSent[r];
                    streamDropped += _streamSent[r] - _streamUnique[r];
                    reliableSent += _reliableSent[r];
                    reliableLost += _reliableSent[r] - Volatile.Read(ref _reliableNext[r]);
                }

                var duplicates = Interlocked.Read(ref _streamDuplicates) + Interlocked.Read(ref _reliableDuplicates);
                // Adds every kind of fault, so 0 means that each event reached its guest exactly
                // once and the reliable ones in order. Reliable numbers that were skipped enter
                // through the out-of-order count and are not in reliableLost as well.
                var lost = streamDropped + reliableLost + Interlocked.Read(ref _reliableOutOfOrder) + duplicates + Interlocked.Read(ref _misrouted);
                var merged = Merge(_histograms);
                var expected = _rooms * ((1000.0 / FrameIntervalMs) + (1000.0 / ReliableIntervalMs));
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(inv,
                    $"{who}, {_rooms} rooms: events/s {delivered / elapsed:F0} of {expected:F0} expected ({delivered / elapsed / expected:P1}), counted at the intended receiver, first copies only; " +
                    $"p50 {Percentile(merged, 0.50):F2} ms p99 {Percentile(merged, 0.99):F2} ms p99.9 {Percentile(merged, 0.999):F2} ms over {merged.Sum()} events (stream and reliable)"));
                Console.WriteLine(string.Create(inv,
                    $"{who}, {_rooms} rooms: stream sent {streamSent} dropped {streamDropped} duplicated {Interlocked.Read(ref _streamDuplicates)}; " +
                    $"reliable sent {reliableSent} lost {reliableLost} out of order {Interlocked.Read(ref _reliableOutOfOrder)} duplicated {Interlocked.Read(ref _reliableDuplicates)}; " +
                    $"misrouted {Interlocked.Read(ref _misrouted)} (to the sender, another room, or with the wrong sender); lost {lost} (all of these)"));
                // Read by position in RunLoadProcess; the two must be changed together.
                Console.WriteLine(string.Create(inv, $"#result {delivered / elapsed:F0} {Percentile(merged, 0.50):F3} {Percentile(merged, 0.99):F3} {lost}"));
                return 0;
            }
            finally
            {
                // Runs after a timeout too. The drivers are joined before the managers stop,
                // because a driver may still be polling a manager's socket.
                _stop = true;
                threads.ForEach(t => t.Join());
                foreach (var client in _clients)
                {
                    client.Manager.Stop();
                }
            }
        }

        /// <summary>
        /// Reliable events sent but not yet passed by the receiver's counter. A number that was
        /// skipped is no longer pending, since the counter has moved beyond it.
        /// </summary>
        private long ReliablePending()
        {
            long pending = 0;
            for (var r = 0; r < _rooms; r++)
            {
                pending += _reliableSent[r] - Volatile.Read(ref _reliableNext[r]);
            }

            return pending;
        }

        private static long[] Merge(long[][] histograms)
        {
            var merged = new long[Buckets + 1];
            foreach (var h in histograms)
            {
                for (var i = 0; i < merged.Length; i++)
                {
                    merged[i] += h[i];
                }
            }

            return merged;
        }

        /// <summary>
        /// False means the measurement goes on with the collector active. The runtime answers false
        /// when it cannot obtain the memory, and throws when the size exceeds what it allows for
        /// such a region.
        /// </summary>
        private static bool TryStartNoGc(long bytes)
        {
            try
            {
                return GC.TryStartNoGCRegion(bytes);
            }
            catch (ArgumentOutOfRangeException)
            {
                Console.Error.WriteLine($"load process: a no-GC region of {bytes / 1_000_000} MB is too large here");
                return false;
            }
        }

        /// <summary>
        /// Gives the middle of the highest bucket in use, so bucket 123 reads as 1.235 ms. An empty
        /// histogram gives 0 here, whereas Percentile gives NaN.
        /// </summary>
        private static double MaxBucket(long[] histogram)
        {
            for (var i = histogram.Length - 1; i >= 0; i--)
            {
                if (histogram[i] > 0)
                {
                    return (i + 0.5) * BucketMicros / 1000.0;
                }
            }

            return 0;
        }

        private static double Percentile(long[] histogram, double q)
        {
            var total = histogram.Sum();
            if (total == 0)
            {
                return double.NaN;
            }

            // The rank is rounded up: with 1000 samples the p99 is the 990th smallest. If the
            // running count reaches it in bucket 187, the answer is that bucket's middle, 187.5 *
            // 10 / 1000 = 1.875 ms, so results are exact to half a bucket. Infinity is left for a
            // q above 1.
            var target = (long)Math.Ceiling(total * q);
            long seen = 0;
            for (var i = 0; i < histogram.Length; i++)
            {
                seen += histogram[i];
                if (seen >= target)
                {
                    return (i + 0.5) * BucketMicros / 1000.0;
                }
            }

            return double.PositiveInfinity;
        }

        /// <summary>
        /// Tests the condition every 10 ms. The exception on timeout leaves Run through its finally
        /// block, so the drivers and managers are still shut down.
        /// </summary>
        private static void Await(Func<bool> condition, int seconds, string what)
        {
            var deadline = Environment.TickCount64 + (seconds * 1000);
            while (!condition())
            {
                if (Environment.TickCount64 > deadline)
                {
                    throw new TimeoutException($"relay bench: {what} did not complete in {seconds} s");
                }

                Thread.Sleep(10);
            }
        }

        private static void SendControl(LiteNetPeer peer, RelayOp op, object?[] fields)
        {
            using var w = new PooledBufferWriter();
            RelayFrame.WriteControl(w, op, fields);
            peer.Send(w.WrittenSpan, DeliveryMethod.ReliableOrdered);
        }

        /// <summary>
        /// The body of one driver thread. Each pass reads the sockets that have data, sends what is
        /// due for this driver's hosts, then updates the managers that need it; the loop ends when
        /// _stop is seen.
        /// </summary>
        private void Drive(int driver)
        {
            var mine = _clients.Where(c => c.Driver == driver).ToList();
            var hosts = mine.SelectMany(c => c.Hosts).Where(c => c.IsHost).ToList();
            // For each host, the index of the manager that carries it, worked out once so that a
            // send can mark its manager for flushing without a search.
            var hostClient = hosts.Select(h => mine.FindIndex(c => c.Hosts.Contains(h))).ToArray();
            var nextFrame = new long[hosts.Count];
            var nextReliable = new long[hosts.Count];
            var frequency = Stopwatch.Frequency;
            var frameTicks = frequency * FrameIntervalMs / 1000;
            var reliableTicks = frequency * ReliableIntervalMs / 1000;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < hosts.Count; i++)
            {
                // Spread the rooms over the frame interval so the load is even, as real matches are.
                nextFrame[i] = start + (frameTicks * i / Math.Max(1, hosts.Count));
                // Reliable events are spread over their full second in the same way: with 100
                // hosts, host 50 starts 500 ms in.
                nextReliable[i] = start + (reliableTicks * i / Math.Max(1, hosts.Count));
            }

            // Both frames carry the room and a sequence number as the first vector's X and Y, so the receiver
            // can tell whose event it got, whether it was meant for it, and whether it saw it before.
            using var stream = new PooledBufferWriter(1024);
            RelayFrame.WriteRaise(stream, StreamCode, RelayReceivers.Others, [], new Vector3[48]);
            // One array per kind of frame serves all hosts of this driver. It is stamped anew
            // before each send, which relies on Send taking its own copy of the bytes.
            var streamFrame = stream.ToArray();
            using var reliable = new PooledBufferWriter(64);
            RelayFrame.WriteRaise(reliable, ReliableCode, RelayReceivers.Others, [], new Vector3[1]);
            var reliableFrame = reliable.ToArray();
            var seq = new int[hosts.Count];
            var reliableSeq = new int[hosts.Count];
            var updatedAt = Enumerable.Repeat(Stopwatch.GetTimestamp(), mine.Count).ToArray();
            var sockets = mine.Select(c => c.Manager.Socket).ToList();
            var clientOf = sockets.Select((socket, i) => (socket, i)).ToDictionary(p => p.socket, p => p.i);
            var ready = new List<Socket>(sockets.Count);
            // The default of 5000 microseconds is 5,000,000 ticks on a clock of 1 GHz.
            var tickTicks = frequency * _tickMicros / 1_000_000;
            var sent = new bool[mine.Count];
            var gaps = _passGaps[driver];
            var lastPassAt = Stopwatch.GetTimestamp();
            while (!_stop)
            {
                // One poll over all of this driver's sockets; only those with datagrams are read, which
                // saves two system calls per idle socket on every pass.
                ready.Clear();
                ready.AddRange(sockets);
                // Select removes the sockets that have nothing to read from the list, so the list
                // is refilled before each call. The zero timeout makes it return at once, as sends
                // may be due.
                Socket.Select(ready, null, null, 0);
                var passAt = Stopwatch.GetTimestamp();

                // Allocation by phase, so the load side's garbage can be traced to where it arises.
                var allocated0 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var socket in ready)
                {
                    // In manual mode this reads the socket and calls OnNetworkReceive on this
                    // thread, which is why OnEvent may write its driver's arrays without a lock.
                    mine[clientOf[socket]].Manager.PollEvents();
                }

                var allocated1 = GC.GetAllocatedBytesForCurrentThread();
                var t1 = Stopwatch.GetTimestamp();
                if (_sending)
                {
                    for (var i = 0; i < hosts.Count; i++)
                    {
                        var host = hosts[i];
                        var now = Stopwatch.GetTimestamp();
                        if (now >= nextFrame[i])
                        {
                            // Stepping from the planned time rather than from now keeps the
                            // average at 50 frames a second. A host that is behind sends one frame
                            // per pass until it has caught up, and that includes the time that
                            // went by before _sending was set.
                            nextFrame[i] += frameTicks;
                            var n = seq[i]++;
                            Stamp(streamFrame, host.Room, n);
                            // The actual time of sending is stored, not the planned one, so a late
                            // driver does not add to the measured latency. It is written before
                            // Send, as the guest may be served by another thread.
                            _sentAt[(host.Room * Slots) + (n % Slots)] = now;
                            // Numbers start at 0, so the count of frames sent is the last number
                            // plus one.
                            _streamSent[host.Room] = n + 1;
                            host.Peer.Send(streamFrame, DeliveryMethod.Sequenced);
                            sent[hostClient[i]] = true;
                        }

                        if (now >= nextReliable[i])
                        {
                            nextReliable[i] += reliableTicks;
                            var n = reliableSeq[i]++;
                            Stamp(reliableFrame, host.Room, n);
                            _reliableSentAt[(host.Room * ReliableSlots) + (n % ReliableSlots)] = now;
                            // Raised before the event is sent, so the receiver's counter cannot
                            // overtake it and ReliablePending does not go negative.
                            Volatile.Write(ref _reliableSent[host.Room], n + 1);
                            host.Peer.Send(reliableFrame, DeliveryMethod.ReliableOrdered);
                            sent[hostClient[i]] = true;
                        }
                    }
                }

                var allocated2 = GC.GetAllocatedBytesForCurrentThread();
                var t2 = Stopwatch.GetTimestamp();
                // A manager that was handed a frame on this pass is flushed at once, so no frame waits
                // in the sender's queue; the rest tick every --tick-us (acks, pings, resends).
                var updated = false;
                for (var c = 0; c < mine.Count; c++)
                {
                    var now = Stopwatch.GetTimestamp();
                    // ManualUpdate is told how many milliseconds have passed since this manager's
                    // last update, whether it was flushed early or ticked on time, so its timers
                    // for resends and pings keep to real time.
                    if (sent[c] || now - updatedAt[c] >= tickTicks)
                    {
                        updated = true;
                        mine[c].Manager.ManualUpdate((float)((now - updatedAt[c]) * 1000.0 / frequency));
                        updatedAt[c] = now;
                        sent[c] = false;
                    }
                }

                var allocated3 = GC.GetAllocatedBytesForCurrentThread();
                var end = Stopwatch.GetTimestamp();
                if (_measuring)
                {
                    // How long a datagram may sit in a client socket before this driver looks again.
                    gaps[Math.Min(Buckets, (passAt - lastPassAt) * 1_000_000 / frequency / BucketMicros)]++;
                    // Each driver adds to its own entries, and only inside the measured window, so
                    // connecting, warm-up and drain do not blur the averages.
                    _phaseTicks[driver * 4] += t1 - passAt;
                    _phaseTicks[(driver * 4) + 1] += t2 - t1;
                    _phaseTicks[(driver * 4) + 2] += end - t2;
                    _phaseTicks[(driver * 4) + 3]++;
                    _allocatedReceiving[driver] += allocated1 - allocated0;
                    _allocatedSending[driver] += allocated2 - allocated1;
                    _allocatedUpdating[driver] += allocated3 - allocated2;
                }

                // Kept up to date outside the window as well, so the first gap counted is that of
                // a single pass and not the time since the start.
                lastPassAt = passAt;
                // A pass that did some work is followed by the next one at once. An idle pass
                // gives up its time slice but does not sleep, because a sleep would add to the
                // latency being measured.
                if (ready.Count == 0 && !updated)
                {
                    Thread.Yield();
                }
            }
        }

        private static void Stamp(byte[] frame, int room, int n)
        {
            // The payload: vector-array tag, count (one byte below 128), then the first vector's X, Y.
            BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(RelayFrame.RaiseHeaderSize + 2), n);
            // Sequence and room travel as floats, which hold whole numbers exactly up to
            // 16,777,216; at 50 frames a second a sequence reaches that after about 93 hours.
            // OnEvent reads both back at the same offsets.
            BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(RelayFrame.RaiseHeaderSize + 6), room);
        }

        /// <summary>
        /// An event arrived at <paramref name="to"/>: through the relay an <c>Event</c> frame (the relay's
        /// header names the sender's actor), through the bare forwarder the sender's own <c>RaiseEvent</c> frame.
        /// </summary>
        private void OnEvent(int driver, Connection to, ReadOnlySpan<byte> frame)
        {
            var code = frame[1];
            var payload = _bare ? RelayFrame.RaiseHeaderSize : RelayFrame.EventHeaderSize;
            // The 10 bytes are the tag, the count and two floats, the least that the reads below
            // need. An unknown code or a shorter frame is counted as misrouted.
            if ((code != StreamCode && code != ReliableCode) || frame.Length < payload + 10)
            {
                Interlocked.Increment(ref _misrouted);
                return;
            }

            var n = (int)BinaryPrimitives.ReadSingleLittleEndian(frame[(payload + 2)..]);
            var room = (int)BinaryPrimitives.ReadSingleLittleEndian(frame[(payload + 6)..]);
            // The relay's header has the sender's actor number after the code. A bare frame has no
            // such field, so its sender is taken to be the host.
            var fromHost = _bare || BinaryPrimitives.ReadInt32LittleEndian(frame[2..]) == HostActor;
            // Hosts only send, so an event that arrives at one has gone astray. Past this test the
            // room equals the connection's own, which keeps the array indexes below in range and
            // this driver the only writer for the room.
            if (to.IsHost || room != to.Room || !fromHost)
            {
                Interlocked.Increment(ref _misrouted);
                return;
            }

            long sentAt;
            if (code == StreamCode)
            {
                // Sequenced delivery never hands over an older frame, so anything not newer is a copy.
                if (n <= _streamLast[room])
                {
                    Interlocked.Increment(ref _streamDuplicates);
                    return;
                }

                // Newer frames may leave gaps: after 7, frame 10 is accepted and adds one to the
                // unique count, so frames 8 and 9 appear as dropped in the final sum.
                _streamLast[room] = n;
                _streamUnique[room]++;
                sentAt = _sentAt[(room * Slots) + (n % Slots)];
            }
            else
            {
                var next = _reliableNext[room];
                if (n < next)
                {
                    Interlocked.Increment(ref _reliableDuplicates);
                    return;
                }

                if (n > next)
                {
                    // Reliable-ordered skipped some: they count as out of order (and, arriving later, as copies).
                    Interlocked.Add(ref _reliableOutOfOrder, n - next);
                }

                // If 3 was expected and 5 arrives, 2 is added to the out-of-order count and 6 is
                // expected next. The write is volatile because Run reads it during the drain.
                Volatile.Write(ref _reliableNext[room], n + 1);
                sentAt = _reliableSentAt[(room * ReliableSlots) + (n % ReliableSlots)];
            }

            // Counted at all times, while the histogram fills only in the measured window. Run
            // takes the difference over the window for the rate, and the drain's arrivals stay out
            // of the percentiles.
            _delivered[driver]++;
            if (_measuring)
            {
                var micros = (Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency;
                // A latency of 1873 microseconds goes to bucket 187; anything from 200 ms up goes
                // to the last one.
                _histograms[driver][Math.Min(Buckets, micros / BucketMicros)]++;
            }
        }

        /// <summary>A client manager whose socket the driver can wait on.</summary>
        private sealed class LoadManager(ILiteNetEventListener listener) : LiteNetManager(listener)
        {
            /// <summary>
            /// The socket exists only once the manager has started, which the Client constructor
            /// ensures before a driver asks for it.
            /// </summary>
            public Socket Socket => _udpSocketv4 ?? throw new InvalidOperationException("client manager not started");
        }

        private sealed class Client : ILiteNetEventListener
        {
            private readonly Load _load;

            public Client(Load load, int driver, bool nativeSockets)
            {
                _load = load;
                Driver = driver;
                // Manual mode: the drivers run these managers, so thousands of connections need only a
                // few threads; a zero poll time keeps an idle socket from stalling its driver.
                Manager = new LoadManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 15000, ReceivePollingTime = 0, MaxPacketPerManualReceive = 0, UseNativeSockets = nativeSockets };
                // Port 0 lets the system choose a free local port, so each client has its own
                // socket and address.
                if (!Manager.StartInManualMode(0))
                {
                    throw new InvalidOperationException("client manager did not start");
                }
            }

            public int Driver { get; }

            public LoadManager Manager { get; }

            public List<Connection> Hosts { get; } = [];

            public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
            {
                // Ignores peers without a connection and empty packets; the operation is read from
                // the first byte, so there must be one.
                if (peer.Tag is not Connection c || reader.AvailableBytes == 0)
                {
                    return;
                }

                // A view into the reader's own buffer. With AutoRecycle the reader goes back to
                // its pool after this callback, so the frame must be used here and not kept.
                var frame = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                switch ((RelayOp)frame[0])
                {
                    // Relay and bare runs deliver events under different operations, and each is
                    // accepted only in its own mode. An event under the other mode's operation
                    // matches no case and is ignored.
                    case RelayOp.Event when !_load.Bare:
                    case RelayOp.RaiseEvent when _load.Bare:
                        _load.OnEvent(Driver, c, frame);
                        break;
                    case RelayOp.StreamEvent when !_load.Bare:
                        // From the code on, a stream frame is laid out as an event frame.
                        _load.OnEvent(Driver, c, frame[(RelayFrame.StreamPrefixSize - 1)..]);
                        break;
                    case RelayOp.Welcome:
                        c.Welcomed = true;
                        break;
                    case RelayOp.JoinedRoom:
                        c.Joined = true;
                        break;
                    // The failure is only printed. A failed create or join leaves Joined false, so
                    // the run ends with the timeout in Await.
                    case RelayOp.OperationFailed:
                        Console.Error.WriteLine($"room {c.Room}: operation failed");
                        break;
                }
            }

            /// <summary>
            /// A lost connection does not stop the run; the events it misses appear in the lost
            /// count.
            /// </summary>
            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) =>
                Console.Error.WriteLine($"bench connection lost: {disconnectInfo.Reason}");

            public void OnPeerConnected(LiteNetPeer peer)
            {
                // The bare forwarder sends no welcome and has no rooms: connected is joined.
                if (_load.Bare && peer.Tag is Connection c)
                {
                    c.Welcomed = true;
                    c.Joined = true;
                }
            }

            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
            {
            }

            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
            {
            }

            public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
            {
            }

            /// <summary>
            /// Clients only dial out, so an incoming connection is turned away.
            /// </summary>
            public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

            public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
            {
            }

            public void OnMessageDelivered(LiteNetPeer peer, object userData)
            {
            }
        }
    }
}
