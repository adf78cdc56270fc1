/*
 * Lists disputed matches and lets an operator end one by paying a player or returning both stakes.
 * RenderAsync builds two tables from two separate queries, and MaySettle decides whether an
 * unsettled row gets the forms from SettleForms or the word "wait". Those forms post back to
 * PostAsync, which checks the fields, hands the decision to DisputeSettler and then writes the
 * audit row. The field names and action values in SettleForms and PostAsync must therefore change
 * together.
 */
using System.Globalization;
using Baize.Server.Referee;
using Baize.Server.Wallet;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>
/// The referees' disputes: the open ones with their two settle forms (pay one of the two players, or
/// return both stakes), and those already settled. Each settle goes through <see cref="DisputeSettler"/>
/// and into the audit log.
/// </summary>
public sealed class DisputesPage : IConsolePage
{
    /// <summary>
    /// Passed to the history query, which also covers unsettled disputes. The state filter runs
    /// afterwards, so if 5 of 200 rows read are unsettled, 195 are shown.
    /// </summary>
    private const int SettledShown = 200;

    /// <summary>
    /// These nine headings must keep the order of the cells written by Cells. Both tables append
    /// two more of their own, which makes eleven columns.
    /// </summary>
    private static readonly string[] _headings = ["Dispute", "Recorded", "Room", "Match", "Players", "Shot", "Sender", "Kind", "Detail"];
    private readonly DisputeStore _store;
    private readonly DisputeSettler _settler;
    private readonly AuditStore _audit;
    private readonly TimeProvider _time;

    public DisputesPage(DisputeStore store, DisputeSettler settler, AuditStore audit, TimeProvider time)
    {
        _store = store;
        _settler = settler;
        _audit = audit;
        _time = time;
    }

    public string Slug => "disputes";

    public string Title => "Disputes";

    public int Order => 50;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var path = ConsoleEndpoints.PathOf(this);
        // Open ones on their own query, so a long history of settled ones never hides one.
        var open = (await _store.ListAsync(includeSettled: false).ConfigureAwait(false)).Select(d => RawRow(
            Cells(d) + $"<td>{Encode(d.SettlementText)}</td>" + $"<td>{(MaySettle(d) ? SettleForms(request, path, d) : "wait")}</td>"));
        var history = await _store.ListAsync(includeSettled: true, SettledShown).ConfigureAwait(false);
        // Keeps the two final states. Open and settling disputes that came back with the history
        // are dropped here, so they don't appear under "Settled".
        var settled = history.Where(d => d.State is DisputeState.PaidToWinner or DisputeState.StakesReturned).Select(d => RawRow(
            Cells(d) + $"<td>{Encode(d.SettlementText)}</td>" + $"<td>{Encode(d.SettlementNote)}</td>"));
        // The notice is an addition to the page and doesn't replace anything: the tables and
        // settle forms are still rendered when settlement is unavailable.
        var unavailable = _settler.Available
            ? ""
            : """<p id="settlement-unavailable" class="notice refused">Settlement is not available on this server: disputes are listed, but settling one moves nothing.</p>""";
        return unavailable +
            "<p>A disputed match pays nobody by itself: both stakes stay held until it is settled here or with <code>wallet disputes settle</code>.</p>" +
            "<h2>Open</h2>" + Table("open-disputes", [.. _headings, "Settlement", "Settle"], open, "No dispute is open.") +
            "<h2>Settled</h2>" + Table("settled-disputes", [.. _headings, "Settlement", "Note"], settled, "No dispute has been settled.");
    }

    public async Task<ConsoleNotice> PostAsync(ConsoleRequest request)
    {
        var action = request.Field("action");
        // Checked before anything else, so the code below can treat whatever is not "pay" as
        // "return".
        if (action is not ("pay" or "return"))
        {
            return ConsoleNotice.NotHere;
        }

        // NumberStyles.None accepts plain digits: "17" passes, while an empty field, "-17", " 17",
        // "1,000" and a number too large for a long are refused here, before the settler is
        // called.
        if (!long.TryParse(request.Field("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return ConsoleNotice.Refused("No such dispute.");
        }

        // A null payee is how the settler is told to return both stakes; for "pay" the chosen
        // player's id is passed on.
        var payTo = action == "pay" ? request.Field("user") : null;
        var outcome = await _settler.SettleAsync(id, payTo, "operator " + request.Operator.Name).ConfigureAwait(false);
        // Refusals that never got as far as asking for money leave no audit row. Once money was
        // asked for, success and failure are both recorded, with the dispute as it stood before.
        // The row is written after the settle because its last value is the outcome: the new
        // settlement text on success, otherwise the settler's message.
        if (outcome.MoneyAsked && outcome.Before is { } before)
        {
            await _audit.WriteAsync(request.Operator.Name, outcome.Settled ? "dispute settled" : "dispute settle moved no money",
                $"dispute {id}: room {before.RoomName} ({before.RoomInstanceId:N}) match {before.MatchNumber}, {before.Players}",
                before.SettlementText, outcome.Settled ? outcome.After?.SettlementText : outcome.Message).ConfigureAwait(false);
        }

        return outcome.Settled ? ConsoleNotice.Done(outcome.Message) : ConsoleNotice.Refused(outcome.Message);
    }

    /// <summary>Open, or claimed by a settle that died long enough ago for its claim to be taken over.</summary>
    private bool MaySettle(StoredDispute d) =>
        d.State == DisputeState.Open ||
        (d.State == DisputeState.Settling && d.SettledAt is { } claimed && _time.GetUtcNow().ToUnixTimeMilliseconds() - claimed > (long)DisputeStore.StaleClaim.TotalMilliseconds);

    /// <summary>
    /// Writes the nine shared cells in the order of _headings. Text taken from the dispute is
    /// encoded here because the result is used as raw markup. The sender cell joins actor number
    /// and user id, as in "#2 abc", and the room's instance id is written as 32 hex digits without
    /// dashes.
    /// </summary>
    private static string Cells(StoredDispute d) =>
        $"<td><code>{d.Id.ToString(CultureInfo.InvariantCulture)}</code></td><td>{Encode(Time(d.RecordedAt))}</td>" +
        $"<td>{Encode(d.RoomName)}<br><small>{Encode(d.RoomInstanceId.ToString("N"))}</small></td><td>{Encode(Number(d.MatchNumber))}</td>" +
        $"<td>{string.Join(" v ", d.PlayerUserIds.Select(p => Link(PlayersPage.PathFor(p), p)))}</td><td>{Encode(Number(d.Shot))}</td>" +
        $"<td>#{Encode(Number(d.ActorNumber))} {Encode(d.UserId)}</td><td>{Encode(d.Kind)}</td><td>{Encode(d.Detail)}</td>";

    /// <summary>
    /// Called for rows that MaySettle accepts: open ones, and claims older than
    /// DisputeStore.StaleClaim. A claim exactly that old still waits, because the comparison is
    /// strict. Dispute 17 gets the form names "pay-17" and "return-17", which keeps them distinct
    /// between rows.
    /// </summary>
    private static string SettleForms(ConsoleRequest request, string path, StoredDispute d)
    {
        // Written with the invariant culture because PostAsync parses the posted id with the same
        // culture.
        var id = d.Id.ToString(CultureInfo.InvariantCulture);
        var players = string.Concat(d.PlayerUserIds.Select(p => $"""<option value="{Encode(p)}">{Encode(p)}</option>"""));
        return Form(request, path, Hidden("action", "pay") + Hidden("id", id) + $"""<select name="user" aria-label="Pay to" required>{players}</select> """, "Pay to winner", "pay-" + id, inline: true) + " " +
            Form(request, path, Hidden("action", "return") + Hidden("id", id), "Return both stakes", "return-" + id, inline: true);
    }
}
