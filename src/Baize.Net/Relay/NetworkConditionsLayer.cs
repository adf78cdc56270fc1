using System.Net;
using LiteNetLib.Layers;

namespace Baize.Net.Relay;

/// <summary>
/// Bad-network simulation for fault tests: drops a share of incoming datagrams, and from time to
/// time holds one back so that the datagram after it overtakes it (late, out of order). The released LiteNetLib
/// package compiles its own loss and latency simulation out, so this sits in its packet-layer seam.
/// </summary>
public sealed class NetworkConditionsLayer : PacketLayerBase
{
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly int _lossPercent;
    private readonly int _reorderPercent;
    private byte[]? _held;
    private int _heldLength;
    private IPEndPoint? _heldFrom;
    private bool _releaseNext;

    public NetworkConditionsLayer(int lossPercent, int reorderPercent, int seed)
        : base(0)
    {
        _lossPercent = Math.Clamp(lossPercent, 0, 100);
        _reorderPercent = Math.Clamp(reorderPercent, 0, 100);
        _random = new Random(seed);
    }

    public long Dropped { get; private set; }

    public long Reordered { get; private set; }

    /// <summary>While set, every datagram both ways is lost: the cable is pulled (a lid closed, a dead access point).</summary>
    public bool Outage { get; set; }

    public static NetworkConditionsLayer? FromSettings(int lossPercent, int reorderPercent, int seed, bool outages = false) =>
        lossPercent > 0 || reorderPercent > 0 || outages ? new NetworkConditionsLayer(lossPercent, reorderPercent, seed) : null;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_gate)
        {
            if (Outage)
            {
                Dropped++;
                length = 0;
                return;
            }

            if (_random.Next(100) < _lossPercent)
            {
                Dropped++;
                length = 0;
                return;
            }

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
            var lateLength = _heldLength;
            Hold(endPoint, data, length);
            data = late;
            length = lateLength;
        }
    }

    private void Hold(IPEndPoint endPoint, byte[] data, int length)
    {
        Reordered++;
        _held = data.AsSpan(0, length).ToArray();
        _heldLength = length;
        _heldFrom = endPoint;
        _releaseNext = false;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Outage)
        {
            length = 0;
        }
    }
}
