using System.Buffers.Binary;
using System.Diagnostics;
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
/// every 20 ms one way plus one reliable event a second, and measures relay latency.
/// The load side runs bare LiteNetLib managers in manual mode on a few driver threads, so the
/// machine's time goes to the relay rather than to thousands of client threads.
/// </summary>
public static class RelayBench
{
    private const byte StreamCode = 5;
    private const byte ReliableCode = 30;
    private const int FrameIntervalMs = 20;
    private const int ReliableIntervalMs = 1000;
    private const int Slots = 128;
    private const int BucketMicros = 10;
    private const int Buckets = 20_000;

    public static int Run(string[] args)
    {
        var rooms = Option(args, "--rooms", 2000);
        var seconds = Option(args, "--seconds", 10);
        var shards = Option(args, "--shards", 8);
        // Six load threads on this 15-core machine: with five each carries so many sockets that its passes
        // stretch and the tail grows; with seven the load starts to crowd the relay.
        var drivers = Option(args, "--drivers", Math.Max(2, Environment.ProcessorCount * 2 / 5));
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        var portsAt = Array.IndexOf(args, "--load-ports");
        if (portsAt >= 0)
        {
            // The load side: its own process, so the clients' garbage never pauses the relay.
            var ports = args[portsAt + 1].Split(',').Select(int.Parse).ToArray();
            return new Load(rooms, ports, drivers, Option(args, "--load-nogc-mb", 0), Option(args, "--tick-us", 5000), Option(args, "--load-native-sockets", 0) == 1).Run(seconds);
        }

        if (!GCSettings.IsServerGC)
        {
            // The server process runs the relay under the server collector; measure it that way too.
            return RunSelf([.. args], redirect: false);
        }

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
        };
        var wrapped = Options.Create(options);
        var server = new RelayServer(wrapped, new BenchTokens(), new InMemoryRoomDirectory(), new MatchOutcomeLedger(wrapped), TimeProvider.System, NullLogger<RelayServer>.Instance);
        server.Start();
        try
        {
            var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            (TimeSpan Cpu, long At) relayCpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
            var workItems = ThreadPool.CompletedWorkItemCount;
            var streamingFrom = (Bytes: GC.GetTotalAllocatedBytes(), Gc0: GC.CollectionCount(0));
            var exit = RunLoadProcess(rooms, seconds, drivers, Option(args, "--load-nogc-mb", 0), Option(args, "--tick-us", 5000), Option(args, "--load-native-sockets", 0), server.Ports, line =>
            {
                // The load reports when it starts streaming: count the relay's own delay from there.
                if (line.Contains("streaming", StringComparison.Ordinal))
                {
                    server.ForwardDelay.Reset();
                    relayCpu = (Process.GetCurrentProcess().TotalProcessorTime, Stopwatch.GetTimestamp());
                    workItems = ThreadPool.CompletedWorkItemCount;
                    streamingFrom = (GC.GetTotalAllocatedBytes(), GC.CollectionCount(0));
                }
            });
            var relayDelay = server.ForwardDelay;
            var streamed = Stopwatch.GetElapsedTime(relayCpu.At).TotalSeconds;
            var relayCores = (Process.GetCurrentProcess().TotalProcessorTime - relayCpu.Cpu).TotalSeconds / streamed;
            var wakeups = (ThreadPool.CompletedWorkItemCount - workItems) / streamed;
            Console.Error.WriteLine(
                $"relay process: {relayCores:F1} cores busy (streaming and drain), {wakeups:F0} room-loop wake-ups/s; gc0 {GC.CollectionCount(0) - gcBefore.Item1} gc1 {GC.CollectionCount(1) - gcBefore.Item2} gc2 {GC.CollectionCount(2) - gcBefore.Item3} " +
                $"pause {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:F0} ms allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Item5) / 1_000_000} MB, " +
                $"inside the relay p50 {relayDelay.PercentileMs(0.50):F3} ms p99 {relayDelay.PercentileMs(0.99):F3} ms p99.9 {relayDelay.PercentileMs(0.999):F3} ms, " +
                $"while streaming {(GC.GetTotalAllocatedBytes() - streamingFrom.Bytes) / 1_000_000} MB allocated and {GC.CollectionCount(0) - streamingFrom.Gc0} gc0, " +
                $"{server.FloodDisconnects} flood disconnects, {server.MalformedFrames} malformed frames");
            return exit;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static int RunLoadProcess(int rooms, int seconds, int drivers, int noGcMegabytes, int tickMicros, int nativeSockets, IReadOnlyList<int> ports, Action<string> onLine) =>
        RunSelf(["--rooms", $"{rooms}", "--seconds", $"{seconds}", "--drivers", $"{drivers}", "--load-nogc-mb", $"{noGcMegabytes}", "--tick-us", $"{tickMicros}", "--load-native-sockets", $"{nativeSockets}", "--load-ports", string.Join(",", ports)], redirect: true, onLine);

    /// <summary>Runs this benchmark again in a child process under the server collector and waits for it.</summary>
    private static int RunSelf(string[] relayArgs, bool redirect, Action<string>? onLine = null)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = redirect, UseShellExecute = false };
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
            if (redirect)
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    onLine?.Invoke(line);
                    Console.WriteLine(line);
                }
            }

            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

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

        public volatile bool Welcomed;

        public volatile bool Joined;
    }

    private sealed class Load
    {
        private readonly int _rooms;
        private readonly int _drivers;
        private readonly List<Client> _clients = [];
        private readonly Connection[] _connections;
        private readonly long[] _sentAt;
        private readonly long[] _reliableReceived;
        private readonly int[] _reliableNext;
        private readonly long[][] _histograms;
        private readonly long[] _streamReceived;
        private readonly long[][] _passGaps;
        private readonly long[] _allocatedReceiving;
        private readonly long[] _allocatedUpdating;
        private readonly long[] _allocatedSending;
        private readonly long[] _phaseTicks;
        private readonly long _noGcBytes;
        private readonly int _tickMicros;
        private long _reliableSent;
        private volatile bool _measuring;
        private volatile bool _sending;
        private volatile bool _stop;
        private long _outOfOrderReliable;

        public Load(int rooms, int[] ports, int drivers, int noGcMegabytes, int tickMicros, bool nativeSockets)
        {
            _rooms = rooms;
            _drivers = drivers;
            _connections = new Connection[rooms * 2];
            _sentAt = new long[rooms * Slots];
            _reliableReceived = new long[rooms];
            _reliableNext = new int[rooms];
            _histograms = Enumerable.Range(0, drivers).Select(_ => new long[Buckets + 1]).ToArray();
            _streamReceived = new long[drivers];
            _allocatedReceiving = new long[drivers];
            _allocatedUpdating = new long[drivers];
            _allocatedSending = new long[drivers];
            _phaseTicks = new long[drivers * 4];
            _passGaps = Enumerable.Range(0, drivers).Select(_ => new long[Buckets + 1]).ToArray();
            _noGcBytes = noGcMegabytes * 1_000_000L;
            _tickMicros = tickMicros;

            // Connection j goes to shard port j % shards; one client manager holds one connection per
            // shard port, so a room's two players share a manager but reach the relay on different shards.
            var shards = ports.Length;
            for (var j = 0; j < rooms * 2; j++)
            {
                if (j % shards == 0)
                {
                    _clients.Add(new Client(this, _clients.Count % drivers, nativeSockets));
                }

                var client = _clients[^1];
                using var w = new PooledBufferWriter();
                w.WriteByte(RelayFrame.ProtocolVersion);
                PayloadCodec.Write(w, $"bench-{j}");
                var peer = client.Manager.Connect(new IPEndPoint(IPAddress.Loopback, ports[j % shards]), w.WrittenSpan)
                    ?? throw new InvalidOperationException("connect failed");
                var connection = new Connection { Room = j / 2, IsHost = j % 2 == 0, Peer = peer };
                peer.Tag = connection;
                _connections[j] = connection;
                client.Hosts.Add(connection);
            }
        }

        public int Run(int seconds)
        {
            var threads = Enumerable.Range(0, _drivers).Select(d => new Thread(() => Drive(d)) { IsBackground = true, Name = $"bench-driver-{d}" }).ToList();
            threads.ForEach(t => t.Start());
            try
            {
                Await(() => _connections.All(c => c.Welcomed), 60, "connect");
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
                Console.WriteLine($"{_rooms} rooms joined; streaming for {seconds} s");

                _sending = true;
                Thread.Sleep(1000);
                var startCounts = _streamReceived.Sum() + _reliableReceived.Sum();
                // LiteNetLib's manual-mode receive allocates a packet per datagram (~0.7 KB), which no
                // setting avoids; the load side holds its collector off while it measures, so its own
                // pauses do not count as relay latency.
                var noGc = _noGcBytes > 0 && TryStartNoGc(_noGcBytes);
                _measuring = true;
                var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(seconds * 1000);
                _measuring = false;
                var elapsed = clock.Elapsed.TotalSeconds;
                var loadCores = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
                var noGcHeld = noGc && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                if (noGcHeld)
                {
                    GC.EndNoGCRegion();
                }

                var gaps = new long[Buckets + 1];
                foreach (var h in _passGaps)
                {
                    for (var i = 0; i < gaps.Length; i++)
                    {
                        gaps[i] += h[i];
                    }
                }

                Console.Error.WriteLine(
                    $"load process: {loadCores:F1} cores busy; no-GC region {(noGc ? (noGcHeld ? "held" : "broken") : "off")}; driver pass gap p50 {Percentile(gaps, 0.5):F2} ms p99 {Percentile(gaps, 0.99):F2} ms max {MaxBucket(gaps):F2} ms");
                Console.Error.WriteLine(
                    $"load process while measuring: gc0 {GC.CollectionCount(0) - gcBefore.Item1} gc1 {GC.CollectionCount(1) - gcBefore.Item2} gc2 {GC.CollectionCount(2) - gcBefore.Item3} " +
                    $"pause {(GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds:F0} ms allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Item5) / 1_000_000} MB");
                var delivered = _streamReceived.Sum() + _reliableReceived.Sum() - startCounts;
                var perEvent = Math.Max(1, delivered);
                Console.Error.WriteLine(
                    $"load process per delivered event: {_allocatedReceiving.Sum() / perEvent} B receiving, " +
                    $"{_allocatedSending.Sum() / perEvent} B sending, {_allocatedUpdating.Sum() / perEvent} B updating");
                var passes = Math.Max(1, Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 3]));
                Console.Error.WriteLine($"load passes {passes}: per pass receive {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[d * 4]) * 1e6 / Stopwatch.Frequency / passes:F1} us send {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 1]) * 1e6 / Stopwatch.Frequency / passes:F1} us update {Enumerable.Range(0, _drivers).Sum(d => _phaseTicks[(d * 4) + 2]) * 1e6 / Stopwatch.Frequency / passes:F1} us");
                _sending = false;
                var drainUntil = Environment.TickCount64 + 5000;
                while (Environment.TickCount64 < drainUntil && _reliableReceived.Sum() < Interlocked.Read(ref _reliableSent))
                {
                    Thread.Sleep(50);
                }

                var lost = Interlocked.Read(ref _reliableSent) - _reliableReceived.Sum() + Interlocked.Read(ref _outOfOrderReliable);
                var merged = new long[Buckets + 1];
                foreach (var h in _histograms)
                {
                    for (var i = 0; i < merged.Length; i++)
                    {
                        merged[i] += h[i];
                    }
                }

                Console.WriteLine($"rooms {_rooms} events/s {delivered / elapsed:F0} p50 {Percentile(merged, 0.50):F2} ms p99 {Percentile(merged, 0.99):F2} ms lost {lost}");
                return 0;
            }
            finally
            {
                _stop = true;
                threads.ForEach(t => t.Join());
                foreach (var client in _clients)
                {
                    client.Manager.Stop();
                }
            }
        }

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

        private void Drive(int driver)
        {
            var mine = _clients.Where(c => c.Driver == driver).ToList();
            var hosts = mine.SelectMany(c => c.Hosts).Where(c => c.IsHost).ToList();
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
                nextReliable[i] = start + (reliableTicks * i / Math.Max(1, hosts.Count));
            }

            using var stream = new PooledBufferWriter(1024);
            RelayFrame.WriteRaise(stream, StreamCode, RelayReceivers.Others, [], new Vector3[48]);
            var streamFrame = stream.ToArray();
            var reliableFrame = new byte[RelayFrame.RaiseHeaderSize + 5];
            reliableFrame[0] = (byte)RelayOp.RaiseEvent;
            reliableFrame[1] = ReliableCode;
            reliableFrame[2] = (byte)RelayReceivers.Others;
            reliableFrame[4] = (byte)PayloadType.Int;
            var seq = new int[hosts.Count];
            var reliableSeq = new int[hosts.Count];
            var updatedAt = Enumerable.Repeat(Stopwatch.GetTimestamp(), mine.Count).ToArray();
            var sockets = mine.Select(c => c.Manager.Socket).ToList();
            var clientOf = sockets.Select((socket, i) => (socket, i)).ToDictionary(p => p.socket, p => p.i);
            var ready = new List<Socket>(sockets.Count);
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
                Socket.Select(ready, null, null, 0);
                var passAt = Stopwatch.GetTimestamp();

                // Allocation by phase, so the load side's garbage can be traced to where it arises.
                var allocated0 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var socket in ready)
                {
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
                            nextFrame[i] += frameTicks;
                            var s = seq[i]++;
                            BinaryPrimitives.WriteSingleLittleEndian(streamFrame.AsSpan(RelayFrame.RaiseHeaderSize + 2), s);
                            _sentAt[(host.Room * Slots) + (s % Slots)] = now;
                            host.Peer.Send(streamFrame, DeliveryMethod.Sequenced);
                            sent[hostClient[i]] = true;
                        }

                        if (now >= nextReliable[i])
                        {
                            nextReliable[i] += reliableTicks;
                            BinaryPrimitives.WriteInt32LittleEndian(reliableFrame.AsSpan(RelayFrame.RaiseHeaderSize + 1), reliableSeq[i]++);
                            Interlocked.Increment(ref _reliableSent);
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
                    _phaseTicks[driver * 4] += t1 - passAt;
                    _phaseTicks[(driver * 4) + 1] += t2 - t1;
                    _phaseTicks[(driver * 4) + 2] += end - t2;
                    _phaseTicks[(driver * 4) + 3]++;
                    _allocatedReceiving[driver] += allocated1 - allocated0;
                    _allocatedSending[driver] += allocated2 - allocated1;
                    _allocatedUpdating[driver] += allocated3 - allocated2;
                }

                lastPassAt = passAt;
                if (ready.Count == 0 && !updated)
                {
                    Thread.Yield();
                }
            }
        }

        private void OnEvent(int driver, Connection to, ReadOnlySpan<byte> frame)
        {
            var code = frame[1];
            if (code == StreamCode)
            {
                var s = (int)BinaryPrimitives.ReadSingleLittleEndian(frame[(RelayFrame.EventHeaderSize + 2)..]);
                var latency = Stopwatch.GetTimestamp() - _sentAt[(to.Room * Slots) + (s % Slots)];
                _streamReceived[driver]++;
                if (_measuring)
                {
                    var micros = latency * 1_000_000 / Stopwatch.Frequency;
                    _histograms[driver][Math.Min(Buckets, micros / BucketMicros)]++;
                }
            }
            else if (code == ReliableCode)
            {
                var s = BinaryPrimitives.ReadInt32LittleEndian(frame[(RelayFrame.EventHeaderSize + 1)..]);
                if (s != _reliableNext[to.Room])
                {
                    Interlocked.Increment(ref _outOfOrderReliable);
                }

                _reliableNext[to.Room] = s + 1;
                Interlocked.Increment(ref _reliableReceived[to.Room]);
            }
        }

        /// <summary>A client manager whose socket the driver can wait on.</summary>
        private sealed class LoadManager(ILiteNetEventListener listener) : LiteNetManager(listener)
        {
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
                if (peer.Tag is not Connection c || reader.AvailableBytes == 0)
                {
                    return;
                }

                var frame = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                switch ((RelayOp)frame[0])
                {
                    case RelayOp.Event:
                        _load.OnEvent(Driver, c, frame);
                        break;
                    case RelayOp.Welcome:
                        c.Welcomed = true;
                        break;
                    case RelayOp.JoinedRoom:
                        c.Joined = true;
                        break;
                    case RelayOp.OperationFailed:
                        Console.Error.WriteLine($"room {c.Room}: operation failed");
                        break;
                }
            }

            public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) =>
                Console.Error.WriteLine($"bench connection lost: {disconnectInfo.Reason}");

            public void OnPeerConnected(LiteNetPeer peer)
            {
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
