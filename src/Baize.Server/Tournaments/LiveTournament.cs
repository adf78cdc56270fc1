using Baize.Game.Tournament;

namespace Baize.Server.Tournaments;

/// <summary>A tournament the director is running: its stored row, its bracket and its entries, kept in step with the database.</summary>
public sealed class LiveTournament
{
    public LiveTournament(TournamentRow row, TournamentBracket bracket, List<TournamentEntryRow> entries)
    {
        Row = row;
        Bracket = bracket;
        Entries = entries;
    }

    public TournamentRow Row { get; set; }

    public TournamentBracket Bracket { get; }

    /// <summary>Every entry, those that left included (their stakes are returned).</summary>
    public List<TournamentEntryRow> Entries { get; }

    public string Id => Row.TournamentId;

    public IEnumerable<TournamentEntryRow> SeatedEntries => Entries.Where(e => e.Status == TournamentStore.Seated);

    public TournamentEntryRow? SeatOf(string accountId) => SeatedEntries.FirstOrDefault(e => e.AccountId == accountId);

    public bool IsCancelled => Row.CancelledReason is not null;

    /// <summary>Entries given back whose stake the house could not return yet; asked for again each step.</summary>
    public HashSet<long> PendingReturns { get; } = [];
}
