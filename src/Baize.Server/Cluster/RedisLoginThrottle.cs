/*
 * Keeps login backoff state in Redis, so nodes sharing that Redis see the same failures and
 * blocks. A login attempt is first checked against the stored block time; a wrong one then raises
 * the count, and a right one wipes it and remembers the client's address. Both writes are Lua
 * scripts, which Redis runs atomically, so simultaneous attempts can't lose a count. Redis errors
 * surface as InvalidOperationException, so callers need not know the Redis library.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Baize.Server.Backend.Accounts;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>The per-account login backoff in Redis: one hash per account (failures, blocked until) and a short list of trusted addresses.</summary>
public sealed class RedisLoginThrottle : ISharedLoginThrottle
{
    /// <summary>
    /// Failures below free only count; from there the wait doubles up to max. With free 5, backoff
    /// 1000 and max 60000, failure 5 blocks for 1000 ms, failure 6 for 2000, and failure 11 for
    /// 60000 instead of 64000. Each failure renews the key's expiry, which outlasts the longest
    /// block.
    /// </summary>
    private static readonly LuaScript _failed = LuaScript.Prepare("""
        local failures = redis.call('HINCRBY', @key, 'failures', 1)
        local over = failures - tonumber(@free)
        if over >= 0 then
          local wait = tonumber(@backoff) * (2 ^ math.min(over, 40))
          if wait > tonumber(@max) then wait = tonumber(@max) end
          redis.call('HSET', @key, 'blocked', math.floor(tonumber(@now) + wait))
        end
        redis.call('PEXPIRE', @key, 2 * tonumber(@max) + 60000)
        return failures
        """);

    /// <summary>
    /// LREM before LPUSH keeps an address in the list once and moves it to the front, so LTRIM
    /// drops those that logged in longest ago. An empty client leaves the list alone.
    /// </summary>
    private static readonly LuaScript _succeeded = LuaScript.Prepare("""
        redis.call('DEL', @key)
        if @client ~= '' then
          redis.call('LREM', @trusted, 0, @client)
          redis.call('LPUSH', @trusted, @client)
          redis.call('LTRIM', @trusted, 0, tonumber(@keep) - 1)
          redis.call('PEXPIRE', @trusted, @keepMs)
        end
        return 0
        """);

    private readonly ClusterConnection _cluster;

    /// <summary>The backoff on the cluster's Redis.</summary>
    public RedisLoginThrottle(ClusterConnection cluster) => _cluster = cluster;

    /// <inheritdoc />
    public long BlockedUntil(string accountKey, IPAddress? client)
    {
        try
        {
            var db = _cluster.Database;
            // A missing hash or field reads as 0, not blocked. A block time already past is
            // returned unchanged, since nothing here compares it with the clock.
            var blocked = (long?)db.HashGet(Key(accountKey), "blocked") ?? 0;
            if (blocked == 0 || client is null)
            {
                return blocked;
            }

            // An address that logged into the account before is not held back by a stranger's guesses.
            return db.ListPosition(Trusted(accountKey), client.ToString()) >= 0 ? 0 : blocked;
        }
        catch (RedisException e)
        {
            throw new InvalidOperationException("The cluster's Redis did not answer.", e);
        }
    }

    /// <inheritdoc />
    public void Failed(string accountKey, long nowMs, int freeFailures, long backoffMs, long maxBackoffMs)
    {
        try
        {
            _cluster.Database.ScriptEvaluate(_failed, new { key = Key(accountKey), free = freeFailures, backoff = backoffMs, max = maxBackoffMs, now = nowMs });
        }
        catch (RedisException e)
        {
            throw new InvalidOperationException("The cluster's Redis did not answer.", e);
        }
    }

    /// <inheritdoc />
    public void Succeeded(string accountKey, IPAddress? client, int maxTrusted, long keepMs)
    {
        try
        {
            _cluster.Database.ScriptEvaluate(_succeeded, new
            {
                key = Key(accountKey),
                trusted = Trusted(accountKey),
                client = client?.ToString() ?? "",
                keep = maxTrusted,
                keepMs,
            });
        }
        catch (RedisException e)
        {
            throw new InvalidOperationException("The cluster's Redis did not answer.", e);
        }
    }

    private RedisKey Key(string accountKey) => _cluster.Keys.LoginFailures(Hashed(accountKey));

    private RedisKey Trusted(string accountKey) => _cluster.Keys.LoginTrusted(Hashed(accountKey));

    // The key may be an e-mail address an unknown guess named; Redis keeps only its hash.
    private static string Hashed(string accountKey) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountKey)));
}
