namespace Baize.Server.Relay;

/// <summary>
/// How long events wait inside the relay, from the network thread that parsed them to the room loop
/// having handed them to the receivers' connections. A fixed histogram, so recording never allocates.
/// </summary>
public sealed class RelayLatencyStats
{
    private const int BucketMicros = 10;
    private const int Buckets = 20_000;
    private readonly long[] _counts = new long[Buckets + 1];

    public long Count
    {
        get
        {
            long total = 0;
            for (var i = 0; i < _counts.Length; i++)
            {
                total += Interlocked.Read(ref _counts[i]);
            }

            return total;
        }
    }

    internal void Record(long elapsedTicks, long frequency)
    {
        var micros = elapsedTicks * 1_000_000 / frequency;
        Interlocked.Increment(ref _counts[Math.Clamp(micros / BucketMicros, 0, Buckets)]);
    }

    public void Reset()
    {
        for (var i = 0; i < _counts.Length; i++)
        {
            Interlocked.Exchange(ref _counts[i], 0);
        }
    }

    /// <summary>The q-quantile in milliseconds (the middle of its bucket); NaN when nothing was recorded.</summary>
    public double PercentileMs(double q)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }

        var target = (long)Math.Ceiling(total * q);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= target)
            {
                return (i + 0.5) * BucketMicros / 1000.0;
            }
        }

        return double.PositiveInfinity;
    }
}
