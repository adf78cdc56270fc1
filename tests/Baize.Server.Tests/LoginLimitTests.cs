using Baize.Engine.Platform.Backend;
using Baize.Net.Backend;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests;

/// <summary>Password guessing is limited per account as well as per address, and the address is the client's own.</summary>
public sealed class LoginLimitTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Guesses_from_many_addresses_at_one_account_back_off_without_locking_the_owner_out(string store)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string?>
        {
            ["RateLimits:Enabled"] = "true",
            ["RateLimits:LoginPermits"] = "3",
            ["Server:TrustedProxies:0"] = "127.0.0.1",
        }, time);
        Assert.True((await server.NewClient().RegisterAsync("ann@example.com", "secret1", null)).Succeeded);
        Assert.True((await From(server, "198.51.100.1").LoginWithEmailAsync("ann@example.com", "secret1")).Succeeded);

        // A new address for each guess stays under the per-address limit; the account counts them all.
        var attacker = 0;
        async Task<BackendErrorCode> GuessAsync(string password) =>
            (await From(server, "203.0.113." + (++attacker)).LoginWithEmailAsync("ann@example.com", password)).Error;
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(BackendErrorCode.InvalidCredentials, await GuessAsync("guess-" + i));
        }

        // Held back now: not even the right password is checked from a stranger's address...
        Assert.Equal(BackendErrorCode.RateLimited, await GuessAsync("secret1"));
        // ...while the owner's known address still gets in.
        Assert.True((await From(server, "198.51.100.1").LoginWithEmailAsync("ann@example.com", "secret1")).Succeeded);

        // The first wait is short, for everyone.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(BackendErrorCode.InvalidCredentials, await GuessAsync("guess-" + i));
        }

        Assert.Equal(BackendErrorCode.RateLimited, await GuessAsync("secret1"));
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.True((await From(server, "198.51.100.2").LoginWithEmailAsync("ann@example.com", "secret1")).Succeeded);

        // The wait doubles with every further wrong password, up to five minutes at most.
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(BackendErrorCode.InvalidCredentials, await GuessAsync("again-" + i));
            time.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        }

        Assert.Equal(BackendErrorCode.InvalidCredentials, await GuessAsync("once-more"));
        Assert.Equal(BackendErrorCode.RateLimited, await GuessAsync("secret1"));
        time.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(BackendErrorCode.RateLimited, await GuessAsync("secret1"));
        time.Advance(TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(1));
        Assert.True((await From(server, "198.51.100.3").LoginWithEmailAsync("ann@example.com", "secret1")).Succeeded);

        // An unknown address is limited alike, so the limit does not tell which addresses have accounts.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(BackendErrorCode.InvalidCredentials, (await From(server, "192.0.2.9" + i).LoginWithEmailAsync("nobody@example.com", "guess-" + i)).Error);
        }

        Assert.Equal(BackendErrorCode.RateLimited, (await From(server, "192.0.2.99").LoginWithEmailAsync("nobody@example.com", "guess")).Error);
    }

    [Theory]
    [InlineData(null, false)]         // no proxy listed: the header is ignored, the connection's address counts
    [InlineData("192.0.2.50", false)] // a proxy is listed, but the request does not come from it
    [InlineData("127.0.0.1", true)]   // from the listed proxy: the forwarded client address counts
    public async Task The_per_address_limit_sees_the_forwarded_address_only_from_a_listed_proxy(string? proxy, bool perClient)
    {
        var settings = new Dictionary<string, string?>
        {
            ["RateLimits:Enabled"] = "true",
            ["RateLimits:LoginPermits"] = "2",
            ["RateLimits:AccountFreeFailures"] = "100",
        };
        if (proxy is not null)
        {
            settings["Server:TrustedProxies:0"] = proxy;
        }

        await using var server = await TestServer.StartAsync(TestStores.Sqlite, settings);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(BackendErrorCode.InvalidCredentials, (await From(server, "203.0.113.7").LoginWithEmailAsync("eve@example.com", "guess" + i + "xx")).Error);
        }

        // The same client again is limited either way; another forwarded address only behind the listed proxy.
        Assert.Equal(BackendErrorCode.RateLimited, (await From(server, "203.0.113.7").LoginWithEmailAsync("eve@example.com", "guess2xx")).Error);
        Assert.Equal(perClient ? BackendErrorCode.InvalidCredentials : BackendErrorCode.RateLimited,
            (await From(server, "203.0.113.8").LoginWithEmailAsync("eve@example.com", "guess3xx")).Error);
    }

    private static BackendClient From(TestServer server, string forwardedFor)
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        return new BackendClient(http, server.BaseAddress);
    }
}
