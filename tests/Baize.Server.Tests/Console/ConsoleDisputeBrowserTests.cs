/*
 * Takes two recorded disputes through the console's disputes page in a browser, with a recording
 * settlement in the server so that the test decides whether money moves and can read which calls
 * were made. The first dispute is paid and leaves the open list. The second is tried after the
 * settlement has been switched to hold no stakes, so it stays open. Both attempts must then show
 * in the dashboard's count and in the audit log.
 */
using Baize.Server.Referee;
using Baize.Server.Tests.Referee;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace Baize.Server.Tests.Console;

/// <summary>The disputes page in Debian's chromium: an operator settles the referees' disputes and finds each settle in the audit log.</summary>
public sealed class ConsoleDisputeBrowserTests
{
    private readonly ITestOutputHelper _output;

    public ConsoleDisputeBrowserTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task An_operator_pays_one_dispute_from_its_page_is_told_another_moved_no_money_and_sees_both_audited()
    {
        // Handed to the server at its start and kept here, so the test can change its behaviour
        // and read its calls while the server runs.
        var settlement = new RecordingMatchSettlement();
        await using var bed = await ConsoleTestBed.StartAsync(TestStores.Sqlite, settlement.AddTo);
        var paid = await DisputeRecordTests.RecordDisputeAsync(bed, "table-5", "wanjiru", "otieno");
        var unpaid = await DisputeRecordTests.RecordDisputeAsync(bed, "table-6", "achieng", "kamau");
        var disputes = bed.Server.Host.Services.GetRequiredService<DisputeStore>();
        // The settlement and the audit log identify a match by its room instance, so the ids are
        // looked up for the later checks.
        var paidInstance = (await disputes.FindAsync(paid))!.RoomInstanceId;
        var unpaidInstance = (await disputes.FindAsync(unpaid))!.RoomInstanceId;
        var oneTime = await ConsoleTestBed.AddOperatorAsync(bed, "alice");
        var root = bed.ServerUrl + "/console";

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Chromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync();
        await page.GotoAsync(root);
        await page.FillAsync("#name", "alice");
        await page.FillAsync("#password", oneTime);
        await page.ClickAsync("#login button");
        // The one-time password opens nothing but the change form, so it is replaced before the
        // dashboard can be read.
        await page.FillAsync("#current", oneTime);
        await page.FillAsync("#next", "alice's own long password");
        await page.FillAsync("#confirm", "alice's own long password");
        await page.ClickAsync("#password-form button");
        Assert.Equal("2", await page.InnerTextAsync("#open-disputes strong"));

        await page.ClickAsync("header a:text-is('Disputes')");
        var open = await page.InnerTextAsync("#open-disputes");
        Assert.Contains("wanjiru v otieno", open, StringComparison.Ordinal);
        Assert.Contains("FinalPositionsDiffer", open, StringComparison.Ordinal);
        Assert.Equal("No dispute has been settled.", await page.InnerTextAsync("#settled-disputes"));

        // The second-named player is picked, so paying the first by default would fail the checks.
        await page.SelectOptionAsync($"#pay-{paid} select", "otieno");
        await page.ClickAsync($"#pay-{paid} button");
        Assert.Contains($"Dispute {paid} settled: paid {RecordingMatchSettlement.Prize} KES to otieno", await page.InnerTextAsync("#notice.ok"), StringComparison.Ordinal);
        Assert.Contains($"paid {RecordingMatchSettlement.Prize} KES to otieno by operator alice", await page.InnerTextAsync("#settled-disputes"), StringComparison.Ordinal);
        Assert.DoesNotContain("wanjiru", await page.InnerTextAsync("#open-disputes"), StringComparison.Ordinal);

        // Switched only after the first settle has gone through, so one running server shows both
        // outcomes.
        settlement.Behaviour = SettlementBehaviour.NoStakesHeld;
        await page.ClickAsync($"#return-{unpaid} button");
        Assert.Contains($"Dispute {unpaid} stays open: the settlement moved no money", await page.InnerTextAsync("#notice.refused"), StringComparison.Ordinal);
        Assert.Contains("achieng v kamau", await page.InnerTextAsync("#open-disputes"), StringComparison.Ordinal);
        // The refused return did reach the settlement, once, and neither settle was repeated. The
        // N format writes the instance id as 32 digits without hyphens, and 1 is the match number.
        Assert.Equal([$"pay {paidInstance:N} 1 otieno", $"return {unpaidInstance:N} 1"], settlement.Calls.Select(c => c.Call));

        await page.ClickAsync("header a:text-is('Dashboard')");
        // Two were open and one was paid. The one that moved no money still counts.
        Assert.Equal("1", await page.InnerTextAsync("#open-disputes strong"));
        await page.ClickAsync("header a:text-is('Audit log')");
        var audit = await page.InnerTextAsync("#audit");
        _output.WriteLine(audit);
        // The expected text stops after "at ", leaving whatever follows it unchecked.
        Assert.Contains($"alice\tdispute settled\tdispute {paid}: room table-5 ({paidInstance:N}) match 1, wanjiru v otieno\topen\tpaid {RecordingMatchSettlement.Prize} KES to otieno by operator alice at ",
            audit, StringComparison.Ordinal);
        // An attempt that moved no money is audited too, under its own action, with the refusal in
        // place of a new state.
        Assert.Contains($"alice\tdispute settle moved no money\tdispute {unpaid}: room table-6 ({unpaidInstance:N}) match 1, achieng v kamau\topen\tDispute {unpaid} stays open",
            audit, StringComparison.Ordinal);
    }
}
