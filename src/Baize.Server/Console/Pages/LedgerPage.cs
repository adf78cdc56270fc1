/*
 * Shows whether the books balance, lists the wallets that don't belong to players, and searches
 * the ledger. RenderAsync reads the filter from the query string and collects every input problem
 * before deciding whether to run the ledger query; the balances are shown either way. The filter
 * form is a GET, so a filtered view is an address that other pages can link to through PathFor.
 * Entries is shared too: it renders ledger rows for any caller and signs them from one wallet's
 * point of view.
 */
using System.Globalization;
using Baize.Server.Wallet;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>Every wallet's balance, the books' check, and the ledger filtered by wallet, kind and UTC dates.</summary>
public sealed class LedgerPage : IConsolePage
{
    /// <summary>
    /// Used both as the limit handed to the ledger query and in the sentence above the table, so
    /// the text can't drift from the limit.
    /// </summary>
    private const int Shown = 200;
    /// <summary>
    /// The kinds the filter offers and accepts. A kind missing from this list can't be picked, and
    /// typing it into the address is refused as well; its movements still appear when no kind is
    /// chosen.
    /// </summary>
    private static readonly string[] _kinds =
    [
        TransferKinds.Transfer, TransferKinds.Payout, TransferKinds.Deposit, TransferKinds.WithdrawalHold,
        TransferKinds.WithdrawalPaid, TransferKinds.WithdrawalReversal, TransferKinds.Funding,
    ];

    private readonly WalletLedger _ledger;
    private readonly ConsoleReports _reports;

    public LedgerPage(WalletLedger ledger, ConsoleReports reports)
    {
        _ledger = ledger;
        _reports = reports;
    }

    public string Slug => "ledger";

    public string Title => "Wallets and ledger";

    public int Order => 30;

    /// <summary>
    /// The escaping lets ids with characters such as "&amp;" or "#" survive the trip through the
    /// address. RenderAsync reads the value back under the same "wallet" key.
    /// </summary>
    public static string PathFor(string walletId) => ConsoleEndpoints.Root + "/ledger?wallet=" + Uri.EscapeDataString(walletId);

    /// <summary>Ledger rows; with <paramref name="walletId"/>, each amount is signed as seen from that wallet.</summary>
    public static string Entries(string id, IEnumerable<LedgerEntry> entries, string? walletId = null) => Table(
        id,
        ["Transfer", "When", "From", "To", "Amount (KES)", "Kind", "Reference", "Narrative"],
        entries.Select(e => Row(
            e.TransferId.ToString(CultureInfo.InvariantCulture), Time(e.CreatedAt), e.DebitWallet, e.CreditWallet,
            (walletId is not null && e.DebitWallet == walletId ? "-" : "") + Number(e.Amount), e.Kind, e.Reference ?? "—", e.Narrative)),
        "No movements.");

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var wallet = request.Query("wallet");
        var kind = request.Query("kind");
        var fromText = request.Query("from");
        var untilText = request.Query("until");
        // Filled by both Day calls and the kind check, so an operator who got several fields wrong
        // sees all the messages at once.
        var problems = new List<string>();
        var from = Day(fromText, "From", problems);
        var until = Day(untilText, "Until", problems);
        // The comparison is ordinal, so a kind in different letter case is refused. An empty kind
        // means no filter on kind.
        if (kind.Length > 0 && !_kinds.Contains(kind, StringComparer.Ordinal))
        {
            problems.Add("There is no such kind.");
        }

        var options = "<option value=\"\">any</option>" + string.Concat(_kinds.Select(k => $"<option{(k == kind ? " selected" : "")}>{Encode(k)}</option>"));
        // Refilled from the query text and not from the parsed values, so the form still has what
        // was asked for when the filter is refused.
        var filter =
            $"""
            <form method="get" action="{ConsoleEndpoints.PathOf(this)}" id="filter">
            <label>Wallet <input name="wallet" id="wallet" value="{Encode(wallet)}" maxlength="64"></label>
            <label>Kind <select name="kind" id="kind">{options}</select></label>
            <label>From <input type="date" name="from" id="from" value="{Encode(fromText)}"></label>
            <label>Until (inclusive) <input type="date" name="until" id="until" value="{Encode(untilText)}"></label>
            <button type="submit">Filter</button></form>
            """;

        var wallets = await _ledger.AllWalletsAsync().ConfigureAwait(false);
        // A transfer takes from one wallet what it gives to another, so the balances of all
        // wallets, external ones included, must add up to 0. With players at 700, house at 300 and
        // external at -1,000 the total is 0 and the sum held inside is 1,000; with external at
        // -990 the page reports the books off by 10.
        var total = wallets.Sum(w => w.Balance);
        var inside = wallets.Where(w => w.Kind != "external").Sum(w => w.Balance);
        var books = total == 0
            ? $"""<p id="books" class="notice ok">The books balance: all balances together are 0; {Encode(Number(inside))} KES is held in the system.</p>"""
            : $"""<p id="books" class="notice refused">The books DO NOT balance: all balances together are off by {Encode(Number(total))} KES.</p>""";
        // Player wallets are left out here and summed up in one sentence further down, which keeps
        // this table short however many players there are. These rows have no owner to show, hence
        // the fixed dash.
        var walletTable = Table(
            "wallets",
            ["Wallet", "Kind", "Owner", "Label", "Balance (KES)"],
            wallets.Where(w => w.Kind != "player").Select(w => RawRow(Link(PathFor(w.WalletId), w.WalletId), Encode(w.Kind), "—", Encode(w.Label), Encode(Number(w.Balance)))),
            "No wallets.");

        // With a problem on the list no ledger query runs, because a date that failed to parse is
        // null and would otherwise act as "no limit". The until day is meant to be included, so
        // 86,400,000 ms are added to its midnight, giving the start of the next day. The wallet is
        // also passed to Entries: a movement of 500 from A to B has a minus when filtered by A,
        // and none when filtered by B or unfiltered.
        var shown = problems.Count > 0
            ? $"""<p class="notice refused" id="filter-problem">{Encode(string.Join(" ", problems))}</p>"""
            : Entries("ledger", await _reports.LedgerAsync(new LedgerFilter(
                wallet.Length > 0 ? wallet : null, kind.Length > 0 ? kind : null, from, until is null ? null : until + (long)TimeSpan.FromDays(1).TotalMilliseconds, Shown)).ConfigureAwait(false),
                wallet.Length > 0 ? wallet : null);
        var players = wallets.Count(w => w.Kind == "player");
        return books + "<h2>House, hold and external wallets</h2>" + walletTable +
            $"<p>{Encode(Number(players))} player wallets hold {Encode(Number(wallets.Where(w => w.Kind == "player").Sum(w => w.Balance)))} KES; find one through {Link(ConsoleEndpoints.Root + "/players", "Players")}.</p>" +
            $"<h2>Ledger</h2>{filter}<p>The latest {Shown} matching movements.</p>{shown}";
    }

    public Task<ConsoleNotice> PostAsync(ConsoleRequest request) => Task.FromResult(ConsoleNotice.NotHere);

    /// <summary>The start of a UTC day given as yyyy-MM-dd, in Unix ms; null when empty.</summary>
    private static long? Day(string text, string label, List<string> problems)
    {
        // An empty field is no problem: null without a message means the range is open on that
        // side.
        if (text.Length == 0)
        {
            return null;
        }

        // Month and day need two digits each. The two styles together read the text as UTC without
        // shifting it and mark it as UTC, which the zero offset below requires; a time marked as
        // local would throw wherever the local offset isn't zero.
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day))
        {
            return new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeMilliseconds();
        }

        // Null is returned here as well, so the caller tells a bad date from an empty one by the
        // entry in problems.
        problems.Add($"{label} must be a date (yyyy-mm-dd).");
        return null;
    }
}
