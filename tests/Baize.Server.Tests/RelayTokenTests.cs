/*
 * Checks the relay tokens a server issues to logged-in clients against the ITokenVerifier from
 * that server's own services. One test moves a fake clock to the moment of expiry; the other
 * alters a genuine token piece by piece and also tries one issued by a second server.
 */
using System.Buffers.Text;
using System.Text;
using Baize.Server.Backend;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests;

public sealed class RelayTokenTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_token_carries_the_backend_id_until_it_expires(string store)
    {
        // This clock moves only through Advance, so ExpiresAt can be compared exactly with now
        // plus five minutes.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string?> { ["Backend:TokenLifetime"] = "00:05:00" }, time);
        var client = server.NewClient();
        var login = await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        var verifier = server.Host.Services.GetRequiredService<ITokenVerifier>();

        var token = await client.GetRelayTokenAsync();
        Assert.True(token.Succeeded, token.ToString());
        Assert.Equal(time.GetUtcNow() + TimeSpan.FromMinutes(5), token.Value.ExpiresAt);
        Assert.True(verifier.TryVerify(token.Value.Token, out var backendId));
        Assert.Equal(login.Value.BackendId, backendId);

        // Advances by exactly the lifetime: a token is already invalid at the instant of its
        // expiry, not just after it.
        time.Advance(TimeSpan.FromMinutes(5));
        Assert.False(verifier.TryVerify(token.Value.Token, out backendId));
        Assert.Equal("", backendId);
        // This new client never logged in, so it gets no token at all.
        Assert.Equal(Baize.Engine.Platform.Backend.BackendErrorCode.NotAuthenticated, (await server.NewClient().GetRelayTokenAsync()).Error);
    }

    [Fact]
    public async Task Forged_and_foreign_tokens_do_not_verify()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        await using var elsewhere = await TestServer.StartAsync(TestStores.Sqlite);
        var verifier = server.Host.Services.GetRequiredService<ITokenVerifier>();
        var client = server.NewClient();
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        var token = (await client.GetRelayTokenAsync()).Value.Token;
        var foreignClient = elsewhere.NewClient();
        await foreignClient.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        var foreign = (await foreignClient.GetRelayTokenAsync()).Value.Token;

        // A token is a base64url payload, a dot and a signature. The decoded payload reads
        // version, id, expiry, so parts[1] is the id and parts[2] the expiry.
        var dot = token.IndexOf('.');
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(token.AsSpan(0, dot)));
        var parts = payload.Split('.');
        // Someone else's id, and a later expiry, under the original signature.
        var otherId = Base64Url.EncodeToString(Encoding.UTF8.GetBytes($"v1.{new string('F', 32)}.{parts[2]}")) + token[dot..];
        var longer = Base64Url.EncodeToString(Encoding.UTF8.GetBytes($"v1.{parts[1]}.{long.Parse(parts[2]) + 3_600_000}")) + token[dot..];
        // Changes the second to last character, because the last one in unpadded base64url can
        // carry unused bits and might decode to the same bytes.
        var flipped = token[..^2] + (token[^2] == 'A' ? 'B' : 'A') + token[^1];

        Assert.True(verifier.TryVerify(token, out _));
        // The genuine token passes first, so the refusals below cannot come from a verifier that
        // rejects everything.
        foreach (var forged in new[] { otherId, longer, flipped, foreign, token[..dot], token + ".x", "", "....", "not a token" })
        {
            Assert.False(verifier.TryVerify(forged, out var id), forged);
            Assert.Equal("", id);
        }
    }
}
