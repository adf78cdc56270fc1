using System.Threading.RateLimiting;

namespace Baize.Server.Backend;

/// <summary>
/// A fixed-window limiter whose count lives in <see cref="ISharedRateWindows"/>, for one limit and one
/// client address. When the shared store does not answer it counts in process, so a hiccup neither
/// locks every player out nor lifts the limit.
/// </summary>
public sealed class SharedWindowLimiter : RateLimiter
{
    private readonly ISharedRateWindows _shared;
    private readonly string _limit;
    private readonly string _partition;
    private readonly int _permits;
    private readonly TimeSpan _window;
    private readonly FixedWindowRateLimiter _fallback;

    /// <summary>A limiter of <paramref name="permits"/> a <paramref name="window"/> for one partition of one limit.</summary>
    public SharedWindowLimiter(ISharedRateWindows shared, string limit, string partition, int permits, TimeSpan window)
    {
        _shared = shared;
        _limit = limit;
        _partition = partition;
        _permits = Math.Max(1, permits);
        _window = window;
        _fallback = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions { PermitLimit = _permits, Window = window, QueueLimit = 0 });
    }

    /// <inheritdoc />
    public override TimeSpan? IdleDuration => _fallback.IdleDuration;

    /// <inheritdoc />
    public override RateLimiterStatistics? GetStatistics() => _fallback.GetStatistics();

    /// <inheritdoc />
    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        try
        {
            return _shared.TryTake(_limit, _partition, _permits, _window) ? Granted.Lease : Refused.Lease;
        }
        catch (InvalidOperationException)
        {
            return _fallback.AttemptAcquire(permitCount);
        }
    }

    /// <inheritdoc />
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _fallback.Dispose();
        }

        base.Dispose(disposing);
    }

    private sealed class Granted : RateLimitLease
    {
        public static readonly Granted Lease = new();

        public override bool IsAcquired => true;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }

    private sealed class Refused : RateLimitLease
    {
        public static readonly Refused Lease = new();

        public override bool IsAcquired => false;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
