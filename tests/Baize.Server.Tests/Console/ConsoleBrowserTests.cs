/*
 * Walks the operator console through a real browser in one long scenario, against a server started
 * for the test on the SQLite store. The steps build on each other: the password set early opens
 * the later pages, the withdrawal requested before the browser starts is the one settled on the
 * M-Pesa page, and the audit checks expect the rows that earlier steps left. What a page shows is
 * paired at key points with a read of the title data store or the player's balance, so a page that
 * merely looks right does not pass.
 */
using Baize.Server.Backend.TitleData;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Baize.Server.Tests.Console;

/// <summary>The operator console in Debian's chromium, the way an operator works through it.</summary>
public sealed class ConsoleBrowserTests
{
    /// <summary>
    /// Carries the screenshot path and the whole audit text into the test's output, where a failed
    /// run can be read.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public ConsoleBrowserTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// The player's money through the scenario: 300 deposited, 180 after the withdrawal of 120 is
    /// requested, and 300 again once the operator marks it failed. Moving a step changes the
    /// figures that later ones expect.
    /// </summary>
    [Fact]
    public async Task An_operator_logs_in_edits_title_data_finds_a_player_settles_a_withdrawal_and_sees_it_all_audited()
    {
        await using var bed = await ConsoleTestBed.StartAsync(TestStores.Sqlite);
        // A payout to this number gets no answer, which keeps the withdrawal pending until the
        // operator settles it.
        var player = await bed.NewPlayerAsync(ConsoleTestBed.SilentPhone);
        Assert.True((await player.Backend.SetDisplayNameAsync("Wanjiru Kamau")).Succeeded);
        await bed.DepositAsync(player, 300);
        var withdrawal = await player.Wallet.WithdrawAsync(player.WalletId, player.Email, "120", player.Phone, "device");
        // Accepted, not finished: the 120 has already left the balance although the payout has no
        // outcome.
        Assert.Equal(202, withdrawal.StatusCode);
        var withdrawalId = withdrawal.Text("withdrawal_id");
        var oneTime = await ConsoleTestBed.AddOperatorAsync(bed, "alice");
        var root = bed.ServerUrl + "/console";

        // Declared after the server, so the browser and Playwright are disposed before the server
        // stops.
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Chromium.LaunchAsync(playwright);
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
        var page = await context.NewPageAsync();

        // The first login opens only the page that replaces the one-time password.
        await page.GotoAsync(root);
        // Navigation follows redirects, so the page's address tells where the server sent a
        // visitor without a session.
        Assert.EndsWith("/console/login", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#name", "alice");
        await page.FillAsync("#password", "not it");
        await page.ClickAsync("#login button");
        Assert.Contains("Wrong operator name or password", await page.InnerTextAsync("#notice"), StringComparison.Ordinal);
        await page.FillAsync("#name", "alice");
        await page.FillAsync("#password", oneTime);
        await page.ClickAsync("#login button");
        Assert.EndsWith("/console/password", page.Url, StringComparison.Ordinal);
        Assert.True(await page.IsVisibleAsync("#must-change"));
        // Typing another page's address must not get round the forced change: the session exists,
        // but it still leads back to the password page.
        await page.GotoAsync(root + "/ledger");
        Assert.EndsWith("/console/password", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#current", oneTime);
        // Both entries agree and the current password is right, so the length of five, under the
        // minimum of 12, is what gets refused.
        await page.FillAsync("#next", "short");
        await page.FillAsync("#confirm", "short");
        await page.ClickAsync("#password-form button");
        Assert.Contains("must be 12 to", await page.InnerTextAsync("#notice"), StringComparison.Ordinal);
        await page.FillAsync("#current", oneTime);
        await page.FillAsync("#next", "alice's own long password");
        await page.FillAsync("#confirm", "alice's own long password");
        await page.ClickAsync("#password-form button");
        // An accepted change leads straight to the dashboard, with no second login.
        Assert.Equal("Dashboard · Baize console", await page.TitleAsync());

        // Single throws unless exactly one cookie has this name. HttpOnly keeps it from page
        // scripts, Strict keeps the browser from sending it with cross-site requests, and the path
        // limits it to the console.
        var session = (await context.CookiesAsync()).Single(c => c.Name == "baize-console");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.False(session.Secure); // plain HTTP is allowed on loopback only
        Assert.Equal("/console", session.Path);

        Assert.Contains("1", await page.InnerTextAsync("#pending-withdrawals strong"), StringComparison.Ordinal);
        Assert.Contains("120 KES", await page.InnerTextAsync("#pending-withdrawals"), StringComparison.Ordinal);
        // The picture goes under the test's build output, and a later run there overwrites it.
        // Creating a directory that already exists does nothing.
        var shots = Path.Combine(AppContext.BaseDirectory, "test-results");
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "console-dashboard.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });
        _output.WriteLine($"dashboard screenshot: {shot}");

        // Title data: a new key, then a new value; the value it replaced stays on the page, as text.
        await page.ClickAsync("header a:text-is('Title data')");
        await page.FillAsync("#new-key", "Motd");
        // The markup is deliberate. Inner text is what the browser renders, so if the page
        // inserted this value as HTML the tags would vanish and the row check below would fail.
        await page.FillAsync("#new-value", "Hello <b>all</b>");
        await page.ClickAsync("#add button");
        Assert.Equal("Motd set.", await page.InnerTextAsync("#notice"));
        await page.FillAsync("#set-Motd input[name=value]", "Karibu");
        await page.ClickAsync("#set-Motd button");
        Assert.Equal("Motd set.", await page.InnerTextAsync("#notice"));
        var row = await page.InnerTextAsync("#title-data tr:has(code:text-is('Motd'))");
        Assert.Contains("Karibu", row, StringComparison.Ordinal);
        Assert.Contains("Hello <b>all</b>", row, StringComparison.Ordinal);
        // Read from the running server's store, which shows that the form reached the data and not
        // just the page.
        Assert.Equal("Karibu", (await bed.Server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())["Motd"]);

        // The player by part of their name, their wallet, and their ledger.
        await page.ClickAsync("header a:text-is('Players')");
        // Lower case and only part of the display name, yet it must find Wanjiru Kamau.
        await page.FillAsync("#q", "wanjiru");
        await page.ClickAsync("#search button");
        await page.ClickAsync($"#players a:text-is('{player.Id}')");
        Assert.Contains("Wanjiru Kamau", await page.InnerTextAsync("#player"), StringComparison.Ordinal);
        // 300 deposited less the 120 held for the pending withdrawal.
        Assert.Equal("180 KES", await page.InnerTextAsync("#balance"));
        // The phone number is masked, leaving its first three and last three digits.
        Assert.Contains("254******001", await page.InnerTextAsync("#records"), StringComparison.Ordinal);
        Assert.Equal("254******001", await page.InnerTextAsync("#payout-number"));
        Assert.Contains("Play money", await page.InnerTextAsync("#play-money"), StringComparison.Ordinal);
        await page.ClickAsync("#wallet a");
        var ledger = await page.InnerTextAsync("#ledger");
        Assert.Contains("withdrawal_hold", ledger, StringComparison.Ordinal);
        Assert.Contains("deposit", ledger, StringComparison.Ordinal);
        Assert.Contains("-120", ledger, StringComparison.Ordinal);
        Assert.Contains("books balance", await page.InnerTextAsync("#books"), StringComparison.Ordinal);

        // The withdrawal M-Pesa never answered: the payout failed, so its money goes back to the wallet.
        await page.ClickAsync("header a:text-is('M-Pesa')");
        Assert.Contains("needs reconciliation", await page.InnerTextAsync("#withdrawals"), StringComparison.Ordinal);
        // Asking for the payout's state gets no answer here and must leave the withdrawal open,
        // otherwise the button that marks it failed could not settle it next.
        await page.ClickAsync($"#check-{withdrawalId} button");
        Assert.Contains("does not know yet", await page.InnerTextAsync("#notice"), StringComparison.Ordinal);
        await page.ClickAsync($"#failed-{withdrawalId} button");
        Assert.Contains($"Withdrawal {withdrawalId}: failed; the amount is back in the wallet.", await page.InnerTextAsync("#notice"), StringComparison.Ordinal);
        Assert.Equal("No withdrawal is pending.", await page.InnerTextAsync("#withdrawals"));
        // The held 120 is back on top of 180, read from the server and not from the page.
        Assert.Equal(300, await bed.BalanceAsync(player));

        // A form posted without its token changes nothing, even with the operator's session cookie.
        var forged = await context.APIRequest.PostAsync(root + "/title-data", new APIRequestContextOptions
        {
            Form = context.APIRequest.CreateFormData().Set("action", "set").Set("key", "Motd").Set("value", "forged"),
        });
        // The context's request client shares cookies with its pages, so the operator's session
        // goes along and the missing token is the reason for the 400. Without a session the answer
        // would be 401, as for the strangers below.
        Assert.Equal(400, forged.Status);
        Assert.Equal("Karibu", (await bed.Server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())["Motd"]);

        await page.ClickAsync("header a:text-is('Audit log')");
        // Inner text puts a tab between table cells, so the strings below check neighbouring
        // columns in order: operator, action, subject, value before and value after.
        var audit = await page.InnerTextAsync("#audit");
        _output.WriteLine(audit);
        Assert.Contains("alice\tlogin", audit, StringComparison.Ordinal);
        Assert.Contains("alice\tpassword changed", audit, StringComparison.Ordinal);
        // The key was new, so the column for the earlier value holds a dash. The next row has this
        // row's new value as its earlier one.
        Assert.Contains("alice\ttitle data set\tMotd\t—\tHello <b>all</b>", audit, StringComparison.Ordinal);
        Assert.Contains("alice\ttitle data set\tMotd\tHello <b>all</b>\tKaribu", audit, StringComparison.Ordinal);
        Assert.Contains($"alice\twithdrawal settled by hand\twithdrawal {withdrawalId}: 120 KES, wallet {player.WalletId}\tpending\tfailed", audit, StringComparison.Ordinal);
        Assert.DoesNotContain("forged", audit, StringComparison.Ordinal);

        // Neither no session nor a player's session opens the console.
        foreach (var stranger in new[]
        {
            new BrowserNewContextOptions(),
            new BrowserNewContextOptions { ExtraHTTPHeaders = new Dictionary<string, string> { ["Authorization"] = "Bearer " + player.Ticket } },
        })
        {
            // A new context starts with its own empty cookie store, so alice's session does not
            // leak into the check.
            var other = await browser.NewContextAsync(stranger);
            var otherPage = await other.NewPageAsync();
            await otherPage.GotoAsync(root + "/players?id=" + player.Id);
            Assert.EndsWith("/console/login", otherPage.Url, StringComparison.Ordinal);
            // A page request is redirected to the login, while a posted form is answered with 401.
            Assert.Equal(401, (await other.APIRequest.PostAsync(root + "/mpesa", new APIRequestContextOptions
            {
                Form = other.APIRequest.CreateFormData().Set("action", "withdrawal-paid").Set("id", withdrawalId),
            })).Status);
            await other.CloseAsync();
        }

        await page.ClickAsync("#logout button");
        Assert.EndsWith("/console/login", page.Url, StringComparison.Ordinal);
        // Asking for the console again shows that the session itself has ended, not only that
        // logout led to the login page.
        await page.GotoAsync(root);
        Assert.EndsWith("/console/login", page.Url, StringComparison.Ordinal);
    }
}
