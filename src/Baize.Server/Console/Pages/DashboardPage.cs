/*
 * Builds a read-only page of live counts and money totals. RenderAsync takes one clock reading,
 * derives the start of the UTC day from it, awaits the report, ledger and dispute queries one
 * after another, and joins the results through Figure. No snapshot spans those queries, so two
 * figures can differ by whatever happened between them. PostAsync answers with NotHere, since the
 * page offers links to the pages that settle things and no form of its own.
 */
using Baize.Server.Chat;
using Baize.Server.Referee;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>The figures an operator looks at first. "Today" is the UTC day.</summary>
public sealed class DashboardPage : IConsolePage
{
    private readonly ChatHub _chat;
    private readonly IRoomDirectory _rooms;
    private readonly ConsoleReports _reports;
    private readonly WalletLedger _ledger;
    private readonly DisputeStore _disputes;
    private readonly TimeProvider _time;

    public DashboardPage(ChatHub chat, IRoomDirectory rooms, ConsoleReports reports, WalletLedger ledger, DisputeStore disputes, TimeProvider time)
    {
        _disputes = disputes;
        _chat = chat;
        _rooms = rooms;
        _reports = reports;
        _ledger = ledger;
        _time = time;
    }

    public string Slug => "";

    public string Title => "Dashboard";

    public int Order => 0;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var now = _time.GetUtcNow();
        // Midnight UTC in Unix milliseconds, the lower bound for both "today" figures. At 13:45:10
        // UTC it lies 49,510,000 ms before now. Taking the date from UtcDateTime keeps the
        // server's own time zone out of it.
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var stakes = await _reports.StakesSinceAsync(today).ConfigureAwait(false);
        var deposits = await _reports.PendingDepositsAsync().ConfigureAwait(false);
        var withdrawals = await _reports.PendingWithdrawalsAsync().ConfigureAwait(false);
        // The lookup may find no house wallet; the figure below then shows a balance of 0 instead
        // of failing.
        var house = await _ledger.FindAsync(SystemWallets.House).ConfigureAwait(false);
        var matches = await _reports.MatchesSinceAsync(today).ConfigureAwait(false);
        var disputes = await _disputes.CountOpenAsync().ConfigureAwait(false);
        // The player and room counts are read here, after the queries have finished, so they are
        // slightly newer than the "As of" time printed below.
        return "<div class=\"figures\">" +
            Figure("players-online", "Players online", Number(_chat.UserCount)) +
            Figure("rooms-open", "Rooms open", Number(_rooms.Count)) +
            Figure("matches-today", "Matches won today", Number(matches)) +
            Figure("stakes-today", "Stakes today", $"{Number(stakes.Amount)} KES", $"{Number(stakes.Count)} stakes") +
            Figure("house-balance", "House balance", $"{Number(house?.Balance ?? 0)} KES") +
            Figure("pending-deposits", "Pending deposits", Number(deposits.Count), $"{Number(deposits.Amount)} KES") +
            Figure("pending-withdrawals", "Pending withdrawals", Number(withdrawals.Count), $"{Number(withdrawals.Amount)} KES") +
            Figure("open-disputes", "Open disputes", Number(disputes), "stakes held") +
            "</div>" +
            $"<p>As of {Encode(Time(now.ToUnixTimeMilliseconds()))}. {Link(ConsoleEndpoints.Root + "/mpesa", "Settle M-Pesa payments")} · {Link(ConsoleEndpoints.Root + "/ledger", "Ledger and the books' check")} · {Link(ConsoleEndpoints.Root + "/disputes", "Settle disputes")}</p>";
    }

    public Task<ConsoleNotice> PostAsync(ConsoleRequest request) => Task.FromResult(ConsoleNotice.NotHere);

    /// <summary>
    /// Label, value and detail are encoded here, so callers pass plain text. The id goes into the
    /// attribute as it is and must therefore stay a literal that needs no encoding.
    /// </summary>
    private static string Figure(string id, string label, string value, string? detail = null) =>
        $"""<div class="figure" id="{id}">{Encode(label)}<strong>{Encode(value)}</strong>{(detail is null ? "" : Encode(detail))}</div>""";
}
