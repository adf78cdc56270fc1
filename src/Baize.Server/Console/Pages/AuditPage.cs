/*
 * Shows the newest audit entries as a read-only table, fetched afresh from the audit store at each
 * render.
 */
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>Every change made in the console, newest first.</summary>
public sealed class AuditPage : IConsolePage
{
    private const int Shown = 500;
    private readonly AuditStore _audit;

    public AuditPage(AuditStore audit)
    {
        _audit = audit;
    }

    public string Slug => "audit";

    public string Title => "Audit log";

    public int Order => 90;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        var entries = await _audit.RecentAsync(Shown).ConfigureAwait(false);
        // Row encodes each cell, and a null before or after value shows as a dash; with no
        // entries, Table gives the closing message instead of a table.
        return $"<p>The latest {Shown} entries.</p>" + Table(
            "audit",
            ["When", "Operator", "What", "Subject", "Before", "After"],
            entries.Select(e => Row(Time(e.At), e.OperatorName, e.Action, e.Subject, e.Before ?? "—", e.After ?? "—")),
            "Nothing has been changed yet.");
    }

    /// <summary>
    /// The page renders no form, so any post is refused.
    /// </summary>
    public Task<ConsoleNotice> PostAsync(ConsoleRequest request) => Task.FromResult(ConsoleNotice.NotHere);
}
