using Baize.Net.Relay;

namespace Baize.Net.Tests.Relay;

public class ServerClockTests
{
    [Fact]
    public void A_slow_round_trip_never_displaces_a_quick_one()
    {
        var clock = new ServerClock();
        // Server is 1000 ms ahead. A 4 ms trip is near exact; a 1200 ms trip whose answer left at once
        // would put the clock 600 ms off.
        clock.Sample(sentAtMs: 0, serverMs: 1002, localNowMs: 4);
        clock.Sample(sentAtMs: 100, serverMs: 1100, localNowMs: 1300);

        Assert.InRange(clock.OffsetMs, 999, 1001);
        Assert.Equal(4, clock.BestRoundTripMs);
    }

    [Fact]
    public void Old_samples_age_out_and_a_new_connection_forgets_the_old_clock()
    {
        var clock = new ServerClock();
        clock.Sample(0, 1001, 2);
        for (var i = 1; i <= ServerClock.Window; i++)
        {
            // The server's clock has moved on by 50 ms; slower trips, but all agree on the new offset.
            clock.Sample(i * 100, (i * 100) + 1055, (i * 100) + 10);
        }

        Assert.Equal(1050, clock.OffsetMs);

        clock.Reset();
        Assert.True(clock.Warming);
        clock.Seed(serverMs: 7000, localNowMs: 2000);
        Assert.Equal(5000, clock.OffsetMs);
    }
}
