/*
 * Serves two views from one address: a search by name, e-mail or id, and the full picture of one
 * player. RenderAsync chooses between them by the query string, and the links in the search
 * results lead back to it with an id. PlayerAsync then gathers account, records, wins and, if
 * there is a wallet, its movements and payout number. The page changes nothing, and phone numbers
 * it recognises as such are masked before they are shown.
 */
using Baize.Server.Backend.Records;
using Baize.Server.Wallet;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>Finding a player, and one player's account, records, wallet, latest movements and wins.</summary>
public sealed class PlayersPage : IConsolePage
{
    /// <summary>
    /// Limits two lists, the latest ledger movements and the wins, so changing it affects both.
    /// </summary>
    private const int Movements = 20;
    private readonly PlayerDirectory _players;
    private readonly RecordStore _records;
    private readonly WalletLedger _ledger;
    private readonly PayoutNumbers _payoutNumbers;

    public PlayersPage(PlayerDirectory players, RecordStore records, WalletLedger ledger, PayoutNumbers payoutNumbers)
    {
        _players = players;
        _records = records;
        _ledger = ledger;
        _payoutNumbers = payoutNumbers;
    }

    public string Slug => "players";

    public string Title => "Players";

    public int Order => 20;

    /// <summary>
    /// Other pages use this to link to a player. The id is escaped here, so callers pass it as it
    /// is.
    /// </summary>
    public static string PathFor(string playerId) => ConsoleEndpoints.Root + "/players?id=" + Uri.EscapeDataString(playerId);

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var q = request.Query("q");
        var search =
            $"""
            <form method="get" action="{ConsoleEndpoints.PathOf(this)}" id="search"><label>Name, e-mail or id <input name="q" id="q" value="{Encode(q)}" maxlength="254"></label> <button type="submit">Find</button></form>
            """;
        // An id takes precedence over a search text. The text still stands in the search box, but
        // no search is run for it.
        if (request.Query("id") is { Length: > 0 } id)
        {
            return search + await PlayerAsync(id).ConfigureAwait(false);
        }

        // With neither an id nor a text there is nothing to look for, so the page is just the form
        // and no query is made.
        if (q.Length == 0)
        {
            return search;
        }

        // The form's maxlength binds browsers, not an address typed by hand, so the length is cut
        // here too: of 300 characters the first 254 are searched. Min keeps the range valid for
        // shorter texts.
        var found = await _players.SearchAsync(q[..Math.Min(q.Length, 254)]).ConfigureAwait(false);
        return search + Table(
            "players",
            ["Id", "User name", "E-mail", "Display name", "Created"],
            found.Select(p => RawRow(Link(PathFor(p.Id), p.Id), Encode(p.UserName), Encode(p.Email), Encode(p.DisplayName), Encode(Time(p.CreatedAt)))),
            "No player matches.");
    }

    public Task<ConsoleNotice> PostAsync(ConsoleRequest request) => Task.FromResult(ConsoleNotice.NotHere);

    private async Task<string> PlayerAsync(string id)
    {
        var player = await _players.FindAsync(id).ConfigureAwait(false);
        if (player is null)
        {
            return "<p id=\"player\">No such player.</p>";
        }

        // The operator sees private records as well as public ones. A null result is treated as an
        // empty list and gives the "No records." table.
        var records = await _records.ReadAsync(id, publicOnly: false).ConfigureAwait(false) ?? [];
        var wallet = await _ledger.FindByOwnerAsync(id).ConfigureAwait(false);
        var wins = await _players.WinsAsync(id, Movements).ConfigureAwait(false);
        var account =
            $"""
            <dl id="player"><dt>Id</dt><dd>{Encode(player.Id)}</dd><dt>User name</dt><dd>{Encode(player.UserName ?? "—")}</dd>
            <dt>E-mail</dt><dd>{Encode(player.Email ?? "—")}</dd><dt>Display name</dt><dd>{Encode(player.DisplayName)}</dd>
            <dt>Created</dt><dd>{Encode(Time(player.CreatedAt))}</dd></dl>
            """;
        // The value stored under the phone key is masked; the other values are shown in full. Row
        // is given plain text here, unlike the search results, which use RawRow and encode each
        // cell themselves.
        var recordTable = "<h2>Records</h2>" + Table(
            "records",
            ["Key", "Value", "Visible to"],
            records.Select(r => Row(r.Key, r.Key == WalletService.PhoneRecordKey ? PhoneNumbers.Mask(r.Value) : r.Value, r.Permission.ToString())),
            "No records.");
        var winTable = "<h2>Matches won</h2>" + Table(
            "wins",
            ["When", "Entitlement", "Amount (KES)", "Drawn"],
            wins.Select(w => Row(Time(w.At), w.EntitlementId, Number(w.Amount), w.Paid ? "yes" : "no")),
            "No wins on record.");
        // Leaves early because the movements and the payout number are both looked up by wallet
        // id. Records and wins don't depend on a wallet and are still shown.
        if (wallet is null)
        {
            return account + recordTable + "<h2>Wallet</h2><p id=\"wallet\">No wallet.</p>" + winTable;
        }

        var movements = await _ledger.RecentEntriesAsync(Movements, wallet.WalletId).ConfigureAwait(false);
        // Where withdrawals go is the wallet's own number, not the "profile_number" record above.
        var payout = await _payoutNumbers.FindAsync(wallet.WalletId).ConfigureAwait(false);
        // Three cases: no number yet, a masked number, or a masked number with the time until
        // which withdrawals are held. The hold is shown while WithdrawalsFrom lies after the
        // ledger's clock; at exactly that moment it is gone.
        var payoutText = payout is null
            ? "none yet (the first deposit sets it)"
            : PhoneNumbers.Mask(payout.Phone) + (payout.WithdrawalsFrom > _ledger.Now ? ", withdrawals held until " + Time(payout.WithdrawalsFrom) : "");
        // Passing the wallet id to Entries puts a minus before amounts that left this wallet. The
        // balance and the movements come from separate reads, so a transfer in between can show in
        // one and not in the other.
        var walletPart =
            $"""
            <h2>Wallet</h2><p id="wallet"><code>{Encode(wallet.WalletId)}</code>, balance <strong id="balance">{Encode(Number(wallet.Balance))} KES</strong>
            · pays out to <span id="payout-number">{Encode(payoutText)}</span> · {Link(LedgerPage.PathFor(wallet.WalletId), "its ledger")}</p>
            <h3>Latest movements</h3>
            """ + LedgerPage.Entries("movements", movements, wallet.WalletId);
        return account + recordTable + walletPart + winTable;
    }
}
