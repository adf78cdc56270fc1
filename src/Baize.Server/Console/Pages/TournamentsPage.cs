/*
 * Renders the console's tournament page as HTML: a list by default, or one tournament's detail
 * when the request carries an id. The list is built from rows read from the store, while the
 * detail is built from the director's view, which bundles the row with its prizes, players and
 * matches. Both word the state through StateText. Posts change nothing and are answered with a
 * fixed notice.
 */
using Baize.Game.Tournament;
using Baize.Server.Tournaments;
using static Baize.Server.Console.ConsoleHtml;

namespace Baize.Server.Console.Pages;

/// <summary>
/// Tournaments running and finished, newest first, and one tournament's seats and bracket. Read
/// only: the server alone decides results and pays, so there is nothing here to settle by hand.
/// </summary>
public sealed class TournamentsPage : IConsolePage
{
    /// <summary>
    /// Passed to the store as the row limit and printed in the page text, so the sentence and the
    /// query can't drift apart.
    /// </summary>
    private const int Shown = 100;
    private readonly TournamentStore _store;
    private readonly TournamentDirector _director;

    public TournamentsPage(TournamentStore store, TournamentDirector director)
    {
        _store = store;
        _director = director;
    }

    public string Slug => "tournaments";

    public string Title => "Tournaments";

    public int Order => 60;

    public async Task<string> RenderAsync(ConsoleRequest request)
    {
        // Relies on Query giving empty text, not null, when the id is absent; empty text selects
        // the list.
        var one = request.Query("id");
        if (one.Length > 0)
        {
            return await _director.ViewAsync(one).ConfigureAwait(false) is { } view
                ? Detail(view)
                : "<p>No tournament has that id.</p>";
        }

        var rows = await _store.RecentAsync(Shown).ConfigureAwait(false);
        // Cells handed to RawRow are encoded one by one here, except the link, which is already
        // markup, so a new text column needs its own Encode. The Money cell tests SettledAt first,
        // then FinishedAt: unfinished reads "stakes held", and finished but unsettled reads
        // "owed".
        return $"<p>Running tournaments first, then the latest finished, {Shown} at most.</p>" + Table(
            "tournaments",
            ["Tournament", "Lobby", "State", "Stake", "Created", "Champion", "Runner-up", "Ended", "Money"],
            rows.Select(t => RawRow(
                Link(ConsoleEndpoints.Root + "/tournaments?id=" + Uri.EscapeDataString(t.TournamentId), t.TournamentId),
                Encode(t.LobbyRoom),
                Encode(StateText(t)),
                Encode($"{Number(t.Wager)} KES"),
                Encode(Time(t.CreatedAt)),
                Encode(t.Champion ?? "—"),
                Encode(t.RunnerUp ?? "—"),
                Encode(t.FinishedAt is { } at ? Time(at) : "—"),
                Encode(t.SettledAt is not null ? "settled" : t.FinishedAt is null ? "stakes held" : "owed: retried each second"))),
            "No tournament yet.");
    }

    public Task<ConsoleNotice> PostAsync(ConsoleRequest request) => Task.FromResult(ConsoleNotice.NotHere);

    /// <summary>
    /// A cancel reason takes precedence over the stored state, whatever that state is.
    /// </summary>
    private static string StateText(TournamentRow t) =>
        t.CancelledReason is { } why ? "Called off: " + why : t.State.ToString();

    private static string Detail(TournamentView view)
    {
        var t = view.Row;
        var prizes = view.Prizes;
        // Seats are stored from zero and shown from one, so SeatIndex 0 appears as seat 1. A
        // match's winner is read only once it is complete. The text for an empty bracket compares
        // enum values, so it depends on the states before pairing being declared ahead of
        // QuarterFinals.
        return $"<h2>{Encode(t.LobbyRoom)}</h2>" +
            $"<p id=\"tournament-state\">{Encode(StateText(t))} · stake {Encode(Number(t.Wager))} KES · pool {Encode(Number(prizes.Pool))} KES · " +
            $"champion {Encode(Number(prizes.WinnerPrize))} KES · runner-up {Encode(Number(prizes.RunnerUpRefund))} KES · house fee {Encode(Number(prizes.HouseFee))} KES</p>" +
            Table("tournament-seats", ["Seat", "Player", "Name", "Out", "Champion"],
                view.Players.Select(p => Row((p.SeatIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p.BackendId, p.Nickname, p.Eliminated ? "yes" : "", p.IsWinner ? "yes" : "")),
                "Nobody is seated.") +
            Table("tournament-matches", ["Match", "Round", "Room", "Player 1", "Player 2", "Winner"],
                view.Matches.Select(m => Row(m.MatchId.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Round.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    m.SubRoomName, m.Player1BackendId, m.Player2BackendId, m.IsComplete ? m.WinnerBackendId : "—")),
                t.State < TournamentState.QuarterFinals ? "Not paired yet." : "No matches.") +
            $"<p>{Link(ConsoleEndpoints.Root + "/tournaments", "All tournaments")}</p>";
    }
}
