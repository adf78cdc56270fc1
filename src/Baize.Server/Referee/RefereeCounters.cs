using System.Diagnostics;

namespace Baize.Server.Referee;

/// <summary>What the relay's referees have done, over all rooms: the shots they replayed and the time that took.</summary>
public sealed class RefereeCounters
{
    private const int BucketMicros = 10;
    private const int Buckets = 100_000;

    private readonly long[] _shotTimes = new long[Buckets + 1];
    private long _shotsReplayed;
    private long _replayTicks;

    /// <summary>Shots a referee replayed to their end and compared with the shooter's final positions.</summary>
    public long ShotsReplayed => Interlocked.Read(ref _shotsReplayed);

    /// <summary>Stopwatch ticks the referees' tables ran for, from the rack to the last event.</summary>
    public long ReplayTicks => Interlocked.Read(ref _replayTicks);

    /// <summary>Mean time a table ran per replayed shot (every event from one shot to the next), in microseconds.</summary>
    public double MicrosPerShot
    {
        get
        {
            var shots = ShotsReplayed;
            return shots == 0 ? 0 : ReplayTicks * 1_000_000.0 / Stopwatch.Frequency / shots;
        }
    }

    /// <summary>The time per replayed shot that the given share of shots stayed within, in milliseconds (10 µs steps).</summary>
    public double ShotPercentileMs(double share)
    {
        var counts = _shotTimes.Select(c => Interlocked.Read(ref c)).ToArray();
        var total = counts.Sum();
        if (total == 0)
        {
            return 0;
        }

        var target = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target)
            {
                return (i + 1) * BucketMicros / 1000.0;
            }
        }

        return double.PositiveInfinity;
    }

    internal void AddShot(long ticks)
    {
        Interlocked.Increment(ref _shotsReplayed);
        var micros = ticks * 1_000_000 / Stopwatch.Frequency;
        Interlocked.Increment(ref _shotTimes[Math.Min(Buckets, micros / BucketMicros)]);
    }

    internal void AddTicks(long ticks) => Interlocked.Add(ref _replayTicks, ticks);
}
