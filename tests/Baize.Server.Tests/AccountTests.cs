/*
 * Drives the account endpoints of a running test server through real backend clients: device
 * logins, registration, password recovery, session lifetime and rate limits. Every test starts its
 * own server, and the tests that take a store name run once for each store. Recovery tests read
 * the reset link from the server's outbox and post the form through PostResetAsync, as a browser
 * would. Tests about expiry pass in a fake clock and move it forward instead of waiting.
 */
using System.Net;
using Baize.Engine.Platform.Backend;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests;

public sealed class AccountTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_device_id_logs_into_one_account_created_once(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var device = Guid.NewGuid().ToString();

        // Every login comes from a new client, so the device id alone must lead back to the
        // account. The account id stays the same while each login gets a session ticket of its
        // own.
        var first = await server.NewClient().LoginWithCustomIdAsync(device, createAccount: true);
        var second = await server.NewClient().LoginWithCustomIdAsync(device, createAccount: true);
        var other = await server.NewClient().LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);

        Assert.True(first.Succeeded, first.ToString());
        Assert.True(first.Value.NewlyCreated);
        Assert.False(second.Value.NewlyCreated);
        Assert.Equal(first.Value.BackendId, second.Value.BackendId);
        Assert.NotEqual(first.Value.SessionTicket, second.Value.SessionTicket);
        Assert.NotEqual(first.Value.BackendId, other.Value.BackendId);
        Assert.Matches("^[0-9A-F]{32}$", first.Value.BackendId);

        // Without createAccount an unknown device id is an error.
        var withoutCreate = await server.NewClient().LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: false);
        Assert.Equal(BackendErrorCode.AccountNotFound, withoutCreate.Error);
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Concurrent_first_logins_of_one_device_share_one_account(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var device = Guid.NewGuid().ToString();

        // Eight first logins race for one device id. All must succeed with the same account id,
        // and exactly one may report that it created the account, so the seven that lose the race
        // have to find the winner's account instead of failing.
        var logins = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.NewClient().LoginWithCustomIdAsync(device, createAccount: true)));

        Assert.All(logins, l => Assert.True(l.Succeeded, l.ToString()));
        Assert.Single(logins.Select(l => l.Value.BackendId).Distinct());
        Assert.Single(logins, l => l.Value.NewlyCreated);
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Registration_then_login_and_a_wrong_password(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var client = server.NewClient();

        var registered = await client.RegisterAsync("ann@example.com", "secret1", "ann");
        Assert.True(registered.Succeeded, registered.ToString());
        Assert.True(registered.Value.NewlyCreated);
        Assert.True(client.HasSession);

        // The address is taken, so neither the new password nor the missing user name matters. The
        // message repeats the error code's name.
        var again = await server.NewClient().RegisterAsync("ann@example.com", "other12", null);
        Assert.Equal(BackendErrorCode.EmailAddressNotAvailable, again.Error);
        Assert.Equal("EmailAddressNotAvailable", again.Message);
        // The address is new here, which leaves the name as the only possible clash: "ANN" and
        // "ann" count as the same user name.
        var sameNameOtherCase = await server.NewClient().RegisterAsync("ann2@example.com", "other12", "ANN");
        Assert.Equal(BackendErrorCode.UsernameNotAvailable, sameNameOtherCase.Error);

        var login = await server.NewClient().LoginWithEmailAsync("ann@example.com", "secret1");
        Assert.True(login.Succeeded, login.ToString());
        Assert.Equal(registered.Value.BackendId, login.Value.BackendId);
        Assert.False(login.Value.NewlyCreated);

        var wrong = await server.NewClient().LoginWithEmailAsync("ann@example.com", "secret2");
        var unknown = await server.NewClient().LoginWithEmailAsync("bob@example.com", "secret1");
        Assert.Equal(BackendErrorCode.InvalidCredentials, wrong.Error);
        // An unknown address and a wrong password read the same, so logins cannot probe for accounts.
        Assert.Equal(wrong.Error, unknown.Error);
        Assert.Equal(wrong.Message, unknown.Message);
    }

    /// <summary>
    /// The last column is the field name the error message must contain. Five characters are too
    /// few for a password while the seven of "secret1" pass. An address with a display name or a
    /// leading space is refused, not trimmed into a valid one.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "12345", null, "password")]
    [InlineData("ann@example.com", "", null, "password")]
    [InlineData("not-an-address", "secret1", null, "email")]
    [InlineData("Ann <ann@example.com>", "secret1", null, "email")]
    [InlineData(" ann@example.com", "secret1", null, "email")]
    [InlineData("", "secret1", null, "email")]
    [InlineData("ann@example.com", "secret1", "bad name!", "userName")]
    public async Task Registration_input_is_checked_with_a_clear_error(string email, string password, string? userName, string field)
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);

        var result = await server.NewClient().RegisterAsync(email, password, userName);

        Assert.Equal(BackendErrorCode.InvalidInput, result.Error);
        Assert.Contains(field, result.Message);
    }

    [Fact]
    public async Task Oversized_and_malformed_inputs_are_refused()
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);

        // The device id has 101 characters and the password 129. The address comes to 250 + 12 =
        // 262 characters. The second device id is short enough but contains a space.
        var longId = await server.NewClient().LoginWithCustomIdAsync(new string('a', 101), createAccount: true);
        var oddId = await server.NewClient().LoginWithCustomIdAsync("a b", createAccount: true);
        var longMail = await server.NewClient().RegisterAsync(new string('a', 250) + "@example.com", "secret1", null);
        var longPassword = await server.NewClient().RegisterAsync("ann@example.com", new string('p', 129), null);
        // Posted as raw HTTP to get a body that is not JSON to the server. It must still be
        // answered with status 400 and the InvalidInput code, not with a server error.
        using var garbage = await server.Http.PostAsync(new Uri(server.BaseAddress, "backend/login/email"), new StringContent("{not json", null, "application/json"));

        Assert.Equal(BackendErrorCode.InvalidInput, longId.Error);
        Assert.Equal(BackendErrorCode.InvalidInput, oddId.Error);
        Assert.Equal(BackendErrorCode.InvalidInput, longMail.Error);
        Assert.Equal(BackendErrorCode.InvalidInput, longPassword.Error);
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        Assert.Contains("InvalidInput", await garbage.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Recovery_mails_a_reset_link_that_sets_a_new_password_once(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // This client is kept to the end of the test, because its session is the one the reset
        // must end.
        var owner = server.NewClient();
        var registered = await owner.RegisterAsync("cy@example.com", "oldpass1", null);
        Assert.True(registered.Succeeded, registered.ToString());
        // A session in use before the reset, so the server has it at hand when the reset ends it.
        Assert.True((await owner.GetRecordsAsync()).Succeeded);

        var known = await server.NewClient().SendRecoveryEmailAsync("cy@example.com");
        var unknown = await server.NewClient().SendRecoveryEmailAsync("nobody@example.com");
        // The answer does not tell whether the address has an account.
        Assert.True(known.Succeeded, known.ToString());
        Assert.True(unknown.Succeeded, unknown.ToString());

        // Two recoveries were requested but a single mail is expected, the one to the registered
        // address.
        var mails = await Outbox.WaitForMailsAsync(server.Outbox, 1);
        var mail = Assert.Single(mails);
        Assert.Contains("To: cy@example.com", mail);
        var link = Outbox.ResetLink(mail);
        // The link must point at this test server, or the requests below would go elsewhere.
        Assert.Equal(server.BaseAddress.Authority, link.Authority);

        var page = await server.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
        // The token is part of the page's address. This header keeps the browser from passing that
        // address on as the referrer.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());

        var token = System.Web.HttpUtility.ParseQueryString(link.Query)["token"]!;
        // The mismatch comes first on purpose: the same token is used again right after, which
        // shows that a rejected form does not use it up.
        var mismatch = await PostResetAsync(server, token, "newpass1", "newpass2");
        Assert.Contains("differ", mismatch);
        var done = await PostResetAsync(server, token, "newpass1", "newpass1");
        Assert.Contains("Password changed", done);

        // Both passwords are tried, since a reset that added the new one but left the old one
        // working would otherwise go unnoticed.
        Assert.Equal(BackendErrorCode.InvalidCredentials, (await server.NewClient().LoginWithEmailAsync("cy@example.com", "oldpass1")).Error);
        Assert.True((await server.NewClient().LoginWithEmailAsync("cy@example.com", "newpass1")).Succeeded);
        // The reset ends the sessions that existed before it.
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await owner.GetRecordsAsync()).Error);

        // A successful reset uses up the token. Posting it again changes nothing and says so, and
        // opening the link now gives 404 instead of the form.
        var reused = await PostResetAsync(server, token, "thirdpw1", "thirdpw1");
        Assert.Contains("expired or was already used", reused);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(link)).StatusCode);
    }

    [Fact]
    public async Task A_reset_link_expires()
    {
        // The fake clock stands still until it is advanced, so the age of the link is exactly what
        // the test sets.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, time: time);
        await server.NewClient().RegisterAsync("di@example.com", "oldpass1", null);
        await server.NewClient().SendRecoveryEmailAsync("di@example.com");
        var link = Outbox.ResetLink(Assert.Single(await Outbox.WaitForMailsAsync(server.Outbox, 1)));

        // One second past a full hour, the link must no longer work.
        time.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));

        var token = System.Web.HttpUtility.ParseQueryString(link.Query)["token"]!;
        Assert.Contains("expired", await PostResetAsync(server, token, "newpass1", "newpass1"));
        // The old password still logs in, so the late form left the account untouched.
        Assert.True((await server.NewClient().LoginWithEmailAsync("di@example.com", "oldpass1")).Succeeded);
    }

    [Fact]
    public async Task A_session_ticket_expires_and_a_forged_one_is_refused()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // Sessions last 30 minutes here, and the clock later jumps 31.
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Backend:SessionLifetime"] = "00:30:00" }, time);
        var client = server.NewClient();
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        // Shows that the ticket works before the clock moves; without this the refusal at the end
        // could have another cause.
        Assert.True((await client.GetRecordsAsync()).Succeeded);

        // Built by hand so that the test chooses the bearer value. The server must answer 401 to a
        // ticket it never issued.
        using var forged = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "backend/records"));
        forged.Headers.Authorization = new("Bearer", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(forged)).StatusCode);

        time.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(BackendErrorCode.NotAuthenticated, (await client.GetRecordsAsync()).Error);
    }

    [Fact]
    public async Task Logins_and_recovery_are_rate_limited_per_address()
    {
        // The permits are set low so that a few requests reach them: three logins and one
        // recovery.
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["RateLimits:Enabled"] = "true",
            ["RateLimits:LoginPermits"] = "3",
            ["RateLimits:RecoveryPermits"] = "1",
        });

        var logins = new List<BackendResult>();
        for (var i = 0; i < 4; i++)
        {
            // Each guess uses a new client, so the count cannot depend on the client object. The
            // first three fail on the password, and the fourth is refused by the limit.
            logins.Add(await server.NewClient().LoginWithEmailAsync("eve@example.com", "guess" + i + "xx"));
        }

        Assert.All(logins.Take(3), r => Assert.Equal(BackendErrorCode.InvalidCredentials, r.Error));
        Assert.Equal(BackendErrorCode.RateLimited, logins[3].Error);
        // Recovery has a budget of its own: the first request passes although the login permits
        // are spent, and the second exceeds the single permit.
        Assert.True((await server.NewClient().SendRecoveryEmailAsync("eve@example.com")).Succeeded);
        Assert.Equal(BackendErrorCode.RateLimited, (await server.NewClient().SendRecoveryEmailAsync("eve@example.com")).Error);
    }

    /// <summary>
    /// Submits the reset form's three fields and returns the body whatever the status code, because
    /// callers tell the outcomes apart by the text of the page.
    /// </summary>
    private static async Task<string> PostResetAsync(TestServer server, string token, string password, string confirm)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token,
            ["password"] = password,
            ["confirm"] = confirm,
        });
        using var response = await server.Http.PostAsync(new Uri(server.BaseAddress, "backend/reset"), form);
        return await response.Content.ReadAsStringAsync();
    }
}
