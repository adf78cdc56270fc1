using Baize.Server.Backend.Accounts;

namespace Baize.Server.Tests;

public class SessionCacheTests
{
    private const string Ticket = "hash-of-ticket";
    private const string Account = "ACCOUNT";
    private const long Start = 1_000_000;
    private static readonly long Lifetime = (long)SessionCache.DefaultLifetime.TotalMilliseconds;

    public enum Order
    {
        /// <summary>The lookup read the table; no end since.</summary>
        NoEnd,

        /// <summary>An end began after the lookup noted its epoch (the read may have seen the row).</summary>
        EndAfterLookup,

        /// <summary>The lookup noted its epoch between the end's two marks (while the delete ran).</summary>
        LookupDuringEnd,

        /// <summary>The lookup noted its epoch after the end finished (it could not have seen a deleted row).</summary>
        LookupAfterEnd,

        /// <summary>An end has begun and not finished when the entry is asked for.</summary>
        EndUnderWay,
    }

    [Theory]
    [InlineData(Order.NoEnd, true)]
    [InlineData(Order.EndAfterLookup, false)]
    [InlineData(Order.LookupDuringEnd, false)]
    [InlineData(Order.LookupAfterEnd, true)]
    [InlineData(Order.EndUnderWay, false)]
    public void An_ended_account_is_never_answered_from_a_lookup_that_may_predate_the_end(Order order, bool trusted)
    {
        var cache = new SessionCache();
        long epoch;
        switch (order)
        {
            case Order.EndAfterLookup:
                epoch = cache.Epoch;
                cache.BeginEnd(Account);
                cache.FinishEnd(Account);
                break;
            case Order.LookupDuringEnd:
                cache.BeginEnd(Account);
                epoch = cache.Epoch;
                cache.FinishEnd(Account);
                break;
            case Order.LookupAfterEnd:
                cache.BeginEnd(Account);
                cache.FinishEnd(Account);
                epoch = cache.Epoch;
                break;
            case Order.EndUnderWay:
                epoch = cache.Epoch;
                break;
            default:
                epoch = cache.Epoch;
                break;
        }

        cache.Remember(Ticket, Account, Start + (10 * Lifetime), epoch, Start);
        if (order == Order.EndUnderWay)
        {
            cache.BeginEnd(Account);
        }

        Assert.Equal(trusted ? Account : null, cache.Find(Ticket, Start + 1));
    }

    [Theory]
    // The session outlives the cache's trust: trusted until the lifetime, asked again after.
    [InlineData(10, 0.5, true)]
    [InlineData(10, 1.0, false)]
    // The session expires first: never trusted past its expiry.
    [InlineData(0.5, 0.4, true)]
    [InlineData(0.5, 0.5, false)]
    public void An_entry_is_trusted_neither_past_the_lifetime_nor_past_the_session_s_expiry(double expiresIn, double askedAfter, bool trusted)
    {
        var cache = new SessionCache();
        cache.Remember(Ticket, Account, Start + (long)(expiresIn * Lifetime), cache.Epoch, Start);

        Assert.Equal(trusted ? Account : null, cache.Find(Ticket, Start + (long)(askedAfter * Lifetime)));
    }

    [Fact]
    public void Ending_one_account_leaves_the_sessions_of_others_trusted()
    {
        var cache = new SessionCache();
        cache.Remember(Ticket, Account, Start + Lifetime, cache.Epoch, Start);
        cache.Remember("other-ticket", "OTHER", Start + Lifetime, cache.Epoch, Start);
        cache.BeginEnd("OTHER");
        cache.FinishEnd("OTHER");

        Assert.Equal(Account, cache.Find(Ticket, Start + 1));
        Assert.Null(cache.Find("other-ticket", Start + 1));
    }

    [Fact]
    public void A_cache_without_a_lifetime_keeps_nothing_so_another_node_s_end_is_seen_at_once()
    {
        var cache = new SessionCache(TimeSpan.Zero);
        cache.Remember(Ticket, Account, Start + Lifetime, cache.Epoch, Start);

        Assert.Null(cache.Find(Ticket, Start + 1));
    }
}
