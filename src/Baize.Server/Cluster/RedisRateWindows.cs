using Baize.Server.Backend;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>Fixed windows counted in Redis: one counter per limit, partition and window, expiring with its window.</summary>
public sealed class RedisRateWindows : ISharedRateWindows
{
    private static readonly LuaScript _take = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        if n == 1 then redis.call('PEXPIRE', @key, @windowMs) end
        return n
        """);

    private readonly ClusterConnection _cluster;
    private readonly TimeProvider _time;

    /// <summary>Windows on the cluster's Redis, numbered by this node's clock (nodes keep their clocks in step).</summary>
    public RedisRateWindows(ClusterConnection cluster, TimeProvider time)
    {
        _cluster = cluster;
        _time = time;
    }

    /// <inheritdoc />
    public bool TryTake(string limit, string partition, int permits, TimeSpan window)
    {
        var windowMs = Math.Max(1L, (long)window.TotalMilliseconds);
        var number = _time.GetUtcNow().ToUnixTimeMilliseconds() / windowMs;
        try
        {
            var taken = (long)_cluster.Database.ScriptEvaluate(_take, new { key = _cluster.Keys.RateWindow(limit, partition, number), windowMs });
            return taken <= permits;
        }
        catch (RedisException e)
        {
            throw new InvalidOperationException("The cluster's Redis did not answer.", e);
        }
    }
}
