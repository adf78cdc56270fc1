using Baize.Engine.Platform.Wallet;

namespace Baize.Engine.Platform.Tournament;

/// <summary>
/// The server's tournaments as the game calls them, with the player's session. Entering is where the
/// stake is charged, by the server; the game never pays anyone for a tournament.
/// </summary>
public interface ITournamentClient
{
    /// <summary>Takes a seat at the tournament table (the stake charged first), or gives back the seat already held.</summary>
    Task<WalletReply> EnterAsync(int tableId, CancellationToken cancellationToken = default);

    /// <summary>Gives the seat back before the launch; the server returns the stake.</summary>
    Task<WalletReply> LeaveAsync(string tournamentId, CancellationToken cancellationToken = default);

    /// <summary>The seat the player already holds in a running tournament, with its record; 404 when none. Charges nothing.</summary>
    Task<WalletReply> HeldAsync(CancellationToken cancellationToken = default);

    /// <summary>The tournament as the server records it: seats, bracket, results, prizes.</summary>
    Task<WalletReply> GetAsync(string tournamentId, CancellationToken cancellationToken = default);
}
