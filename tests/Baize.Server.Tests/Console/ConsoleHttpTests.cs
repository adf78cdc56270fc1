/*
 * Checks the console with plain HTTP requests, without a browser. The first test runs on each
 * store and follows one operator from the command that creates the account, through the pages, to
 * a deposit credited by hand and a dispute that cannot be paid. The second takes one kind of
 * intruder per run and tries to write a title data key, which must be refused with the expected
 * status and leave the store unchanged. Both start their own server and make their operator first,
 * because logging in needs the one-time password.
 */
using System.Net;
using Baize.Server.Backend.TitleData;
using Baize.Server.Console;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Console;

/// <summary>The console over plain HTTP on both stores: the operator command, every page, a deposit settled by hand, and what is refused.</summary>
public sealed class ConsoleHttpTests
{
    /// <summary>
    /// Amounts and names are the same on both stores, so a difference in how one of them searches
    /// or stores shows up as a failure.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Every_page_answers_and_a_pending_deposit_is_credited_once(string store)
    {
        await using var bed = await ConsoleTestBed.StartAsync(store);
        var oneTime = await ConsoleTestBed.AddOperatorAsync(bed, "bob");
        var errors = new StringWriter();
        // Operator names differ by more than case: BOB collides with bob and gives exit code 1. A
        // name with a space, or a verb the command does not accept, gives 2.
        Assert.Equal(1, await OperatorCommand.RunAsync(["add", "BOB"], new StringWriter(), errors, ConsoleTestBed.Overrides(bed)));
        Assert.Contains("already exists", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, await OperatorCommand.RunAsync(["add", "bob smith"], new StringWriter(), new StringWriter(), ConsoleTestBed.Overrides(bed)));
        Assert.Equal(2, await OperatorCommand.RunAsync(["remove", "bob"], new StringWriter(), new StringWriter(), ConsoleTestBed.Overrides(bed)));

        var player = await bed.NewPlayerAsync();
        // Leaves a deposit of 75 pending, for the operator to credit by hand further down.
        var fund = await player.Wallet.FundAsync(player.WalletId, player.Email, "75", player.Phone);
        var depositId = fund.Text("deposit_id");

        using var client = ConsoleTestBed.NewBrowserlessClient(bed);
        // One extra character makes the right password wrong, and the same client can still log in
        // afterwards.
        var wrong = await ConsoleTestBed.PostFormAsync(client, "console/login", "console/login", new() { ["name"] = "bob", ["password"] = oneTime + "x" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        await ConsoleTestBed.LoginAndChangePasswordAsync(client, "bob", oneTime);

        // Searches that find nobody and an id that does not exist are included on purpose: they
        // too must answer 200 with the same headers.
        foreach (var path in new[]
        {
            "console", "console/title-data", "console/players?q=nobody", "console/players?q=" + player.Id, "console/players?id=" + player.Id, "console/players?id=missing",
            "console/ledger", "console/ledger?wallet=house&kind=deposit&from=2020-01-01&until=2999-12-31", "console/mpesa", "console/disputes", "console/audit",
        })
        {
            var response = await client.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {response.StatusCode}");
            Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
            Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }

        // GetStringAsync throws on an error status, so a bad date must yield a normal page that
        // carries the message.
        Assert.Contains("must be a date", await client.GetStringAsync("console/ledger?from=yesterday"), StringComparison.Ordinal);
        // LIKE wildcards in a search are plain characters.
        Assert.Contains("No player matches.", await client.GetStringAsync("console/players?q=%25_"), StringComparison.Ordinal);

        // The receipt's space and exclamation mark get it refused. The deposit must stay pending
        // after that, or the next request could not credit it.
        var bad = await ConsoleTestBed.PostFormAsync(client, "console/mpesa", "console/mpesa", new() { ["action"] = "deposit-credit", ["id"] = depositId, ["receipt"] = "no spaces!" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // Typed in lower case, and found in the ledger and the audit log below as QX12AB34.
        var credit = await ConsoleTestBed.PostFormAsync(client, "console/mpesa", "console/mpesa", new() { ["action"] = "deposit-credit", ["id"] = depositId, ["receipt"] = "qx12ab34" });
        Assert.Equal(HttpStatusCode.OK, credit.StatusCode);
        Assert.Contains($"Deposit {depositId} credited.", await credit.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // A credited deposit is final: marking it failed is refused, so the money cannot be taken
        // back this way.
        var again = await ConsoleTestBed.PostFormAsync(client, "console/mpesa", "console/mpesa", new() { ["action"] = "deposit-failed", ["id"] = depositId });
        Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        Assert.False(await bed.Sandbox.CompletePendingAsync(depositId)); // M-Pesa's late answer credits nothing more
        // One credit of 75, even after the refused receipt, the attempt to fail it and the late
        // answer.
        Assert.Equal(75, await bed.BalanceAsync(player));
        Assert.Contains("QX12AB34", await client.GetStringAsync("console/ledger?kind=deposit"), StringComparison.Ordinal);

        // The server settles match stakes; a dispute of a room into which no stake was paid is listed, and a
        // settle moves nothing and says so.
        var dispute = await Referee.DisputeRecordTests.RecordDisputeAsync(bed, "table-2", "wanjiru", "otieno");
        Assert.DoesNotContain("Settlement is not available on this server", await client.GetStringAsync("console/disputes"), StringComparison.Ordinal);
        var settle = await ConsoleTestBed.PostFormAsync(client, "console/disputes", "console/disputes", new() { ["action"] = "pay", ["id"] = dispute.ToString(System.Globalization.CultureInfo.InvariantCulture), ["user"] = "otieno" });
        Assert.Contains($"Dispute {dispute} stays open: the settlement moved no money (No stake was paid", await settle.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // A settle that moves nothing must leave the dispute open in the store as well as in the
        // message.
        Assert.Equal(Baize.Server.Referee.DisputeState.Open, (await bed.Server.Host.Services.GetRequiredService<Baize.Server.Referee.DisputeStore>().FindAsync(dispute))!.State);

        var audit = await client.GetStringAsync("console/audit");
        Assert.Contains("deposit credited by hand", audit, StringComparison.Ordinal);
        Assert.Contains("completed, receipt QX12AB34", audit, StringComparison.Ordinal);
    }

    /// <summary>
    /// Ways to reach the title data form without the right to post it. The first three have no
    /// operator session, the fourth has one whose password is still the one-time one, and the last
    /// two have a full session but lack its own form token.
    /// </summary>
    public enum Intruder
    {
        NoSession,
        PlayerTicketAsBearer,
        PlayerTicketAsCookie,
        OneTimePasswordNotChanged,
        FormWithoutToken,
        FormWithAnotherSessionsToken,
    }

    /// <summary>
    /// The status tells the reasons apart: 401 for no operator session, 403 for a password not yet
    /// changed, 400 for a missing or foreign token.
    /// </summary>
    [Theory]
    [InlineData(Intruder.NoSession, HttpStatusCode.Unauthorized)]
    [InlineData(Intruder.PlayerTicketAsBearer, HttpStatusCode.Unauthorized)]
    [InlineData(Intruder.PlayerTicketAsCookie, HttpStatusCode.Unauthorized)]
    [InlineData(Intruder.OneTimePasswordNotChanged, HttpStatusCode.Forbidden)]
    [InlineData(Intruder.FormWithoutToken, HttpStatusCode.BadRequest)]
    [InlineData(Intruder.FormWithAnotherSessionsToken, HttpStatusCode.BadRequest)]
    public async Task Only_an_operator_with_the_page_own_form_changes_anything(Intruder intruder, HttpStatusCode refusal)
    {
        await using var bed = await ConsoleTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();
        var oneTime = await ConsoleTestBed.AddOperatorAsync(bed, "carol");
        using var client = ConsoleTestBed.NewBrowserlessClient(bed);
        // A well-formed request to set a key that the store must not contain afterwards.
        var fields = new Dictionary<string, string> { ["action"] = "set", ["key"] = "Intruded", ["value"] = "yes" };
        // Stays null for the cases that post without a token, and the field is then left out
        // altogether.
        string? token = null;
        // NoSession needs no case, since the client is used as it was made.
        switch (intruder)
        {
            case Intruder.PlayerTicketAsBearer:
                client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Ticket);
                break;
            case Intruder.PlayerTicketAsCookie:
                // The ticket is a real one for a player, but it sits under the console's cookie
                // name, where it must not pass for an operator's session.
                client.DefaultRequestHeaders.Add("Cookie", ConsoleEndpoints.SessionCookie + "=" + player.Ticket);
                break;
            case Intruder.OneTimePasswordNotChanged:
                await ConsoleTestBed.PostFormAsync(client, "console/login", "console/login", new() { ["name"] = "carol", ["password"] = oneTime });
                // Taken from the one page this session may open, so the 403 cannot be put down to
                // a missing token.
                token = ConsoleTestBed.CsrfToken(await client.GetStringAsync("console/password"));
                break;
            case Intruder.FormWithoutToken:
                await ConsoleTestBed.LoginAndChangePasswordAsync(client, "carol", oneTime);
                break;
            case Intruder.FormWithAnotherSessionsToken:
                // The call returns the new password, which the second client needs because the
                // one-time password has been replaced.
                var next = await ConsoleTestBed.LoginAndChangePasswordAsync(client, "carol", oneTime);
                using (var other = ConsoleTestBed.NewBrowserlessClient(bed))
                {
                    await ConsoleTestBed.PostFormAsync(other, "console/login", "console/login", new() { ["name"] = "carol", ["password"] = next });
                    // A genuine token of the same operator, but from the other client's session:
                    // it must not work with the first client's cookie.
                    token = ConsoleTestBed.CsrfToken(await other.GetStringAsync("console/title-data"));
                }

                break;
        }

        // Reading is checked before writing. The redirect itself is visible here because this
        // client does not follow it.
        var page = await client.GetAsync("console/title-data");
        if (intruder is Intruder.NoSession or Intruder.PlayerTicketAsBearer or Intruder.PlayerTicketAsCookie or Intruder.OneTimePasswordNotChanged)
        {
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.Equal(intruder == Intruder.OneTimePasswordNotChanged ? "/console/password" : "/console/login", page.Headers.Location!.OriginalString);
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }

        if (token is not null)
        {
            fields[ConsoleHtml.CsrfField] = token;
        }

        // Posted directly, so the form carries just the token chosen above, or none.
        var post = await client.PostAsync("console/title-data", new FormUrlEncodedContent(fields));
        Assert.Equal(refusal, post.StatusCode);
        // The status alone would not show that nothing was written, so the store is read as well.
        Assert.False((await bed.Server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync()).ContainsKey("Intruded"));
    }
}
