namespace Baize.Server.Tournaments;

/// <summary>One seat taken in a tournament and the stake charged for it ("seated", or "left" with the stake returned).</summary>
public sealed record TournamentEntryRow(long EntryId, string TournamentId, string AccountId, string Nickname, int Seat, string Status, long? StakeTransferId);
