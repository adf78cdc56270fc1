namespace Baize.Net.Relay;

/// <summary>
/// The client's estimate of the relay's clock. A time sample is only as good as its round trip: the
/// server's reading may sit anywhere in it, so the estimate is taken from the quickest of the recent
/// samples and a slow one (a busy network or a stalled process) never drags the clock off by half its trip.
/// </summary>
public sealed class ServerClock
{
    /// <summary>How many recent samples the quickest is chosen from; older ones age out so drift is followed.</summary>
    public const int Window = 8;

    private readonly (int RoundTripMs, int OffsetMs)[] _samples = new (int, int)[Window];
    private int _count;
    private int _next;

    /// <summary>Local milliseconds plus this give the server's milliseconds.</summary>
    public int OffsetMs { get; private set; }

    /// <summary>The round trip of the sample the offset came from; <see cref="int.MaxValue"/> before any.</summary>
    public int BestRoundTripMs { get; private set; } = int.MaxValue;

    /// <summary>Fewer samples than this and the client asks again soon, so the first slow trip of a new connection is soon outdone.</summary>
    public const int WarmSamples = 4;

    /// <summary>True until a few samples have been taken on this connection.</summary>
    public bool Warming => _count < WarmSamples;

    /// <summary>A new connection, maybe to a restarted server: what was learnt of the old clock no longer holds.</summary>
    public void Reset()
    {
        _count = 0;
        _next = 0;
        BestRoundTripMs = int.MaxValue;
    }

    /// <summary>The server's time as it arrived with no round trip known (the welcome): a first guess only.</summary>
    public void Seed(int serverMs, int localNowMs)
    {
        if (_count == 0)
        {
            OffsetMs = unchecked(serverMs - localNowMs);
        }
    }

    /// <summary>A time response: asked at <paramref name="sentAtMs"/>, answered with <paramref name="serverMs"/>, read at <paramref name="localNowMs"/>.</summary>
    public void Sample(int sentAtMs, int serverMs, int localNowMs)
    {
        var roundTrip = unchecked(localNowMs - sentAtMs);
        if (roundTrip < 0)
        {
            return;
        }

        _samples[_next] = (roundTrip, unchecked(serverMs + (roundTrip / 2) - localNowMs));
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);

        var best = _samples[0];
        for (var i = 1; i < _count; i++)
        {
            if (_samples[i].RoundTripMs < best.RoundTripMs)
            {
                best = _samples[i];
            }
        }

        OffsetMs = best.OffsetMs;
        BestRoundTripMs = best.RoundTripMs;
    }
}
