using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Baize.Net.Relay;

/// <summary>
/// Bad-network simulation for fault tests: drops a share of incoming datagrams, from time to time holds one
/// back so that the datagram after it overtakes it (late, out of order), and delays every incoming datagram
/// by a latency plus a random jitter (which reorders some of them as a real path does). The released
/// LiteNetLib package compiles its own loss and latency simulation out, so this sits in its packet-layer seam.
/// </summary>
/// <remarks>
/// The delay is on the way in: a client's layer delays what the relay sends it, the relay's layer what the
/// clients send. A delayed datagram comes back into the manager's socket from a loopback sender of this layer
/// as a ticket, and is handed out then under its first sender's address.
/// LiteNetLib hands the layer its pooled receive buffer: what the layer hands out is copied into that buffer,
/// never swapped for an array of its own (a shorter array would go back to the pool and cut later datagrams short).
/// </remarks>
public sealed class NetworkConditionsLayer : PacketLayerBase, IDisposable
{
    private const int TicketLength = 8;

    private readonly object _gate = new();
    private readonly Random _random;
    private readonly int _lossPercent;
    private readonly int _reorderPercent;
    private readonly int _latencyMs;
    private readonly int _jitterMs;
    private readonly Dictionary<long, (IPEndPoint From, byte[] Data)> _delayed = [];
    private readonly PriorityQueue<long, long> _due = new();
    private Socket? _ticketSender;
    private IPEndPoint? _ticketFrom;
    private IPEndPoint? _managerAddress;
    private Thread? _releaser;
    private bool _disposed;
    private long _nextTicket;
    private byte[]? _held;
    private IPEndPoint? _heldFrom;
    private bool _releaseNext;

    public NetworkConditionsLayer(int lossPercent, int reorderPercent, int seed, int latencyMs = 0, int jitterMs = 0)
        : base(0)
    {
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        _reorderPercent = Math.Clamp(reorderPercent, 0, 100);
        _latencyMs = Math.Max(0, latencyMs);
        _jitterMs = Math.Max(0, jitterMs);
        _random = new Random(seed);
    }

    public long Dropped { get; private set; }

    public long Reordered { get; private set; }

    public long Delayed { get; private set; }

    /// <summary>While set, every datagram both ways is lost: the cable is pulled (a lid closed, a dead access point).</summary>
    public bool Outage { get; set; }

    private bool Delays => _latencyMs > 0 || _jitterMs > 0;

    public static NetworkConditionsLayer? FromSettings(int lossPercent, int reorderPercent, int seed, bool outages = false,
        int latencyMs = 0, int jitterMs = 0) =>
        lossPercent > 0 || reorderPercent > 0 || outages || latencyMs > 0 || jitterMs > 0
            ? new NetworkConditionsLayer(lossPercent, reorderPercent, seed, latencyMs, jitterMs)
            : null;

    /// <summary>Tells the layer where its manager listens, once it does; delayed datagrams go back in there.</summary>
    public void Attach(int managerPort)
    {
        if (!Delays)
        {
            return;
        }

        lock (_gate)
        {
            if (_ticketSender is not null || _disposed)
            {
                return;
            }

            _managerAddress = new IPEndPoint(IPAddress.Loopback, managerPort);
            _ticketSender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            _ticketSender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _ticketFrom = (IPEndPoint)_ticketSender.LocalEndPoint!;
            _releaser = new Thread(ReleaseLoop) { IsBackground = true, Name = "NetworkConditionsLayer" };
            _releaser.Start();
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_gate)
        {
            if (_ticketFrom is not null && endPoint.Equals(_ticketFrom))
            {
                RedeemTicket(ref endPoint, data, ref length);
                return;
            }

            if (Outage || _random.Next(100) < _lossPercent)
            {
                Dropped++;
                length = 0;
                return;
            }

            if (_ticketSender is not null)
            {
                Delay(endPoint, data, length);
                length = 0;
                return;
            }

            Reorder(endPoint, data, ref length);
        }
    }

    private void Reorder(IPEndPoint endPoint, byte[] data, ref int length)
    {
        if (_held is null)
        {
            if (_random.Next(100) < _reorderPercent)
            {
                Hold(endPoint, data, length);
                length = 0;
            }

            return;
        }

        if (!_heldFrom!.Equals(endPoint))
        {
            return;
        }

        if (!_releaseNext)
        {
            // The later datagram overtakes the held one.
            _releaseNext = true;
            return;
        }

        // Hand out the held datagram in this one's place and hold this one in turn.
        var late = _held;
        if (late.Length > data.Length)
        {
            return;
        }

        Hold(endPoint, data, length);
        late.CopyTo(data, 0);
        length = late.Length;
    }

    private void Hold(IPEndPoint endPoint, byte[] data, int length)
    {
        Reordered++;
        _held = data.AsSpan(0, length).ToArray();
        _heldFrom = new IPEndPoint(endPoint.Address, endPoint.Port);
        _releaseNext = false;
    }

    private void Delay(IPEndPoint endPoint, byte[] data, int length)
    {
        Delayed++;
        var ticket = ++_nextTicket;
        var delayMs = _latencyMs + (_jitterMs > 0 ? _random.Next(_jitterMs + 1) : 0);
        var dueAt = Environment.TickCount64 + delayMs;
        _delayed[ticket] = (new IPEndPoint(endPoint.Address, endPoint.Port), data.AsSpan(0, length).ToArray());
        _due.Enqueue(ticket, dueAt);
        Monitor.PulseAll(_gate);
    }

    private void RedeemTicket(ref IPEndPoint endPoint, byte[] data, ref int length)
    {
        if (length != TicketLength || !_delayed.Remove(BinaryPrimitives.ReadInt64LittleEndian(data), out var entry) ||
            entry.Data.Length > data.Length)
        {
            length = 0;
            return;
        }

        entry.Data.CopyTo(data, 0);
        length = entry.Data.Length;
        endPoint = entry.From;
    }

    private void ReleaseLoop()
    {
        Span<byte> ticket = stackalloc byte[TicketLength];
        lock (_gate)
        {
            while (!_disposed)
            {
                if (!_due.TryPeek(out var next, out var dueAt))
                {
                    Monitor.Wait(_gate);
                    continue;
                }

                var wait = dueAt - Environment.TickCount64;
                if (wait > 0)
                {
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(wait));
                    continue;
                }

                _due.Dequeue();
                BinaryPrimitives.WriteInt64LittleEndian(ticket, next);
                try
                {
                    _ticketSender!.SendTo(ticket, _managerAddress!);
                }
                catch (SocketException)
                {
                    // The manager stopped; the datagram is lost as on a real path.
                    _delayed.Remove(next);
                }
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Outage)
        {
            length = 0;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }

        _releaser?.Join(TimeSpan.FromSeconds(2));
        _ticketSender?.Dispose();
    }
}
