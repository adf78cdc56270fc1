namespace Baize.Server.Hosting;

/// <summary>
/// A per-connection rate limit: starts full at <c>burst</c> and refills at <c>rate</c> per second.
/// Held by value in its owner's field and touched by one thread at a time, so taking a token
/// allocates nothing and needs no lock.
/// </summary>
public struct TokenBucket
{
    private double _tokens;
    private long _at;

    /// <summary>Takes one token at timestamp <paramref name="now"/>; false when none is left.</summary>
    public bool TryTake(TimeProvider time, long now, double rate, double burst)
    {
        if (_at == 0)
        {
            _at = now;
            _tokens = burst;
        }

        _tokens = Math.Min(burst, _tokens + (time.GetElapsedTime(_at, now).TotalSeconds * rate));
        _at = now;
        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }
}
