using System.Collections.Concurrent;
using System.Net;

namespace Baize.Server.Backend.Accounts;

/// <summary>
/// The per-account limit on password guesses, beside the per-address one: after
/// <see cref="RateLimitSettings.AccountFreeFailures"/> wrong passwords in a row an account (or an
/// unknown address, alike, so the limit tells nothing) refuses password checks for a while that
/// doubles with each further failure, up to <see cref="RateLimitSettings.AccountMaxBackoff"/>.
/// A refused attempt is not checked and does not lengthen the wait. An address that logged into the
/// account before is not held back, so a stranger's guesses do not lock the owner out; the wait is
/// short for everyone else. Kept in memory: a restart forgets it.
/// </summary>
public sealed class LoginThrottle
{
    private const int MaxTrustedAddresses = 8;
    private const int PruneAbove = 50_000;

    /// <summary>How long a shared store remembers an address that logged into an account.</summary>
    private const long TrustedFor = 30L * 24 * 3600 * 1000;

    private readonly TimeProvider _time;
    private readonly RateLimitSettings _settings;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private readonly ISharedLoginThrottle? _shared;

    /// <param name="time">The clock the waits are measured on.</param>
    /// <param name="settings">The limits.</param>
    /// <param name="shared">Set on a node of a cluster: the counts live there, shared by every node.</param>
    public LoginThrottle(TimeProvider time, RateLimitSettings settings, ISharedLoginThrottle? shared = null)
    {
        _time = time;
        _settings = settings;
        _shared = shared;
    }

    /// <summary>How long password checks of this account stay refused for this client; null when one may go ahead.</summary>
    public TimeSpan? Blocked(string accountKey, IPAddress? client)
    {
        if (_settings.Enabled && _shared is not null)
        {
            try
            {
                var until = _shared.BlockedUntil(accountKey, client);
                var left = until - Now();
                return left > 0 ? TimeSpan.FromMilliseconds(left) : null;
            }
            catch (InvalidOperationException)
            {
                // The shared store did not answer: this node's own count still holds.
            }
        }

        if (!_settings.Enabled || !_entries.TryGetValue(accountKey, out var entry))
        {
            return null;
        }

        var now = Now();
        lock (entry)
        {
            if (entry.BlockedUntil <= now || (client is not null && entry.Trusted.Contains(client)))
            {
                return null;
            }

            return TimeSpan.FromMilliseconds(entry.BlockedUntil - now);
        }
    }

    public void Failed(string accountKey)
    {
        if (!_settings.Enabled)
        {
            return;
        }

        if (_shared is not null)
        {
            try
            {
                _shared.Failed(accountKey, Now(), Math.Max(1, _settings.AccountFreeFailures), (long)_settings.AccountBackoff.TotalMilliseconds,
                    (long)_settings.AccountMaxBackoff.TotalMilliseconds);
            }
            catch (InvalidOperationException)
            {
                // Counted below in process as well, so a node cut off from the store still slows guesses down.
            }
        }

        Prune();
        var now = Now();
        var entry = _entries.GetOrAdd(accountKey, _ => new Entry());
        lock (entry)
        {
            entry.LastSeen = now;
            entry.Failures++;
            var over = entry.Failures - Math.Max(1, _settings.AccountFreeFailures);
            if (over >= 0)
            {
                var wait = _settings.AccountBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(over, 40));
                entry.BlockedUntil = now + (long)Math.Min(wait, _settings.AccountMaxBackoff.TotalMilliseconds);
            }
        }
    }

    public void Succeeded(string accountKey, IPAddress? client)
    {
        if (!_settings.Enabled)
        {
            return;
        }

        if (_shared is not null)
        {
            try
            {
                _shared.Succeeded(accountKey, client, MaxTrustedAddresses, (long)(2 * _settings.AccountMaxBackoff.TotalMilliseconds) + TrustedFor);
            }
            catch (InvalidOperationException)
            {
                // The in-process entry below still ends this node's wait.
            }
        }

        Prune();
        var entry = _entries.GetOrAdd(accountKey, _ => new Entry());
        lock (entry)
        {
            entry.LastSeen = Now();
            entry.Failures = 0;
            entry.BlockedUntil = 0;
            if (client is not null && !entry.Trusted.Contains(client))
            {
                if (entry.Trusted.Count >= MaxTrustedAddresses)
                {
                    entry.Trusted.RemoveAt(0);
                }

                entry.Trusted.Add(client);
            }
        }
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Forgets accounts that are not held back and were quiet for a while, so guessed addresses cannot fill memory.</summary>
    private void Prune()
    {
        if (_entries.Count <= PruneAbove)
        {
            return;
        }

        var quietSince = Now() - (long)(2 * _settings.AccountMaxBackoff.TotalMilliseconds) - 60_000;
        foreach (var (key, entry) in _entries)
        {
            lock (entry)
            {
                if (entry.BlockedUntil < quietSince && entry.LastSeen < quietSince)
                {
                    _entries.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Entry
    {
        public int Failures { get; set; }

        public long BlockedUntil { get; set; }

        public long LastSeen { get; set; }

        public List<IPAddress> Trusted { get; } = [];
    }
}
