using System.Collections.Concurrent;

namespace Baize.Server.Backend.Accounts;

/// <summary>
/// Sessions this process has recently found or created, so an authenticated call does not read the
/// sessions table every time. An entry lives at most its lifetime (<see cref="DefaultLifetime"/> unless set) and never past its
/// session's expiry; ending an account's sessions makes every entry of that account read before it
/// worthless at once. Each lookup notes the <see cref="Epoch"/> before it reads the table. While an end
/// deletes, no entry of its account is trusted; when it is done it moves the epoch on, so only a lookup
/// that began after the delete (and so cannot have seen a deleted row) is trusted again.
/// Sessions are ended only by this process, so no other writer can outdate an entry: where several server
/// processes share one database (a cluster), the lifetime is zero and every call reads the table.
/// </summary>
public sealed class SessionCache
{
    /// <summary>How long a found session is trusted, by default, without reading the table again.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(30);

    private readonly long _lifetimeMs;

    /// <param name="lifetime">How long a found session is trusted; zero keeps nothing.</param>
    public SessionCache(TimeSpan lifetime)
    {
        _lifetimeMs = Math.Max(0L, (long)lifetime.TotalMilliseconds);
    }

    /// <summary>A cache with the default lifetime.</summary>
    public SessionCache()
        : this(DefaultLifetime)
    {
    }

    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _endedAt = new(StringComparer.Ordinal);
    private long _epoch;

    // Kept beside the dictionary: its Count takes every one of its locks, which every login would queue on.
    private int _size;

    /// <summary>Read before a lookup of the table, and handed to <see cref="Remember"/> with what it found.</summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>The account of a live cached session, or null when the table must be asked.</summary>
    public string? Find(string ticketHash, long now)
    {
        if (!_entries.TryGetValue(ticketHash, out var entry))
        {
            return null;
        }

        if (entry.TrustedUntil <= now || (_endedAt.TryGetValue(entry.AccountId, out var ended) && ended > entry.Epoch))
        {
            if (_entries.TryRemove(new KeyValuePair<string, Entry>(ticketHash, entry)))
            {
                Interlocked.Decrement(ref _size);
            }

            return null;
        }

        return entry.AccountId;
    }

    /// <summary>Keeps a session the table showed (or that was just stored) as of <paramref name="epoch"/>.</summary>
    public void Remember(string ticketHash, string accountId, long expiresAt, long epoch, long now)
    {
        if (_lifetimeMs == 0)
        {
            return;
        }

        if (Volatile.Read(ref _size) >= MaxEntries)
        {
            // A plain bound: past it the table answers again until the live sessions fill the cache anew.
            _entries.Clear();
            Volatile.Write(ref _size, 0);
        }

        var entry = new Entry(accountId, Math.Min(expiresAt, now + _lifetimeMs), epoch);
        if (_entries.TryAdd(ticketHash, entry))
        {
            Interlocked.Increment(ref _size);
        }
        else
        {
            _entries[ticketHash] = entry;
        }
    }

    /// <summary>Called before an account's sessions are deleted: none of its entries is trusted until <see cref="FinishEnd"/>.</summary>
    public void BeginEnd(string accountId) => _endedAt[accountId] = long.MaxValue;

    /// <summary>Called once the delete is done: entries whose lookup began before now stay untrusted.</summary>
    public void FinishEnd(string accountId) => _endedAt[accountId] = Interlocked.Increment(ref _epoch);

    private sealed record Entry(string AccountId, long TrustedUntil, long Epoch);
}
