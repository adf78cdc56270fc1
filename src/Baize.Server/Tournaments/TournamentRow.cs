using Baize.Game.Tournament;

namespace Baize.Server.Tournaments;

/// <summary>One stored tournament. Times are Unix milliseconds of the server's clock.</summary>
public sealed record TournamentRow(
    string TournamentId,
    string LobbyRoom,
    int TableId,
    string Mode,
    long Wager,
    int MaxPlayers,
    int MinToStart,
    TournamentState State,
    long CreatedAt,
    long StartBy,
    long StepAt,
    long LastSeenAt,
    string? Champion,
    string? RunnerUp,
    string? CancelledReason,
    long? FinishedAt,
    long? SettledAt);
