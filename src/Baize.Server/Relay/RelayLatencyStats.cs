namespace Baize.Server.Relay;

/// <summary>
/// How long events wait inside the relay, from the network thread that parsed them to the room loop
/// having handed them to the receivers' connections. Fixed histograms, so recording never allocates;
/// one per processor stripe, because nearly every event lands in the same first bucket and one shared
/// counter would pass its cache line between all the shards' threads on every event.
/// </summary>
public sealed class RelayLatencyStats
{
    private const int BucketMicros = 10;
    private const int Buckets = 20_000;
    private readonly long[][] _stripes = CreateStripes();

    public long Count
    {
        get
        {
            long total = 0;
            for (var i = 0; i <= Buckets; i++)
            {
                total += Bucket(i);
            }

            return total;
        }
    }

    internal void Record(long elapsedTicks, long frequency)
    {
        var micros = elapsedTicks * 1_000_000 / frequency;
        var stripe = _stripes[(uint)Thread.GetCurrentProcessorId() % (uint)_stripes.Length];
        Interlocked.Increment(ref stripe[Math.Clamp(micros / BucketMicros, 0, Buckets)]);
    }

    public void Reset()
    {
        foreach (var stripe in _stripes)
        {
            for (var i = 0; i < stripe.Length; i++)
            {
                Interlocked.Exchange(ref stripe[i], 0);
            }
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
        for (var i = 0; i <= Buckets; i++)
        {
            seen += Bucket(i);
            if (seen >= target)
            {
                return (i + 0.5) * BucketMicros / 1000.0;
            }
        }

        return double.PositiveInfinity;
    }

    private static long[][] CreateStripes()
    {
        var stripes = new long[Math.Clamp(Environment.ProcessorCount, 1, 16)][];
        for (var s = 0; s < stripes.Length; s++)
        {
            stripes[s] = new long[Buckets + 1];
        }

        return stripes;
    }

    private long Bucket(int i)
    {
        long sum = 0;
        foreach (var stripe in _stripes)
        {
            sum += Interlocked.Read(ref stripe[i]);
        }

        return sum;
    }
}
