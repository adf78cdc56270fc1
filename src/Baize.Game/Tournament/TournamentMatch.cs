namespace Baize.Game.Tournament;

/// <summary>One pairing of the bracket, or a bye.</summary>
public sealed class TournamentMatch
{
    /// <summary>The second player's id of a bye.</summary>
    public const string Bye = "BYE";

    public int MatchId { get; init; }

    /// <summary>1 (quarter-finals), 2 (semi-finals) or 3 (the final).</summary>
    public int Round { get; init; }

    public string Player1BackendId { get; init; } = "";

    /// <summary>The second player's backend id; <see cref="Bye"/> for a bye.</summary>
    public string Player2BackendId { get; init; } = "";

    /// <summary>Set for round 1 only, 0 in later rounds.</summary>
    public int Player1SeatIndex { get; init; }

    public int Player2SeatIndex { get; init; }

    /// <summary>Empty until decided, and empty for a voided match.</summary>
    public string WinnerBackendId { get; set; } = "";

    /// <summary>The two-player room where it is played; <see cref="Bye"/> for a bye.</summary>
    public string SubRoomName { get; init; } = "";

    public bool IsComplete { get; set; }

    public bool IsBye => Player2BackendId == Bye;

    /// <summary>Over without a winner: nobody could tell who won, so both players are out.</summary>
    public bool IsVoid => IsComplete && !IsBye && WinnerBackendId.Length == 0;

    /// <summary>True when the player is one of the two.</summary>
    public bool Involves(string backendId) => backendId.Length > 0 && (Player1BackendId == backendId || Player2BackendId == backendId);

    /// <summary>The player who is not the winner, or empty while undecided, for a bye and for a voided match.</summary>
    public string LoserBackendId => !IsComplete || IsBye || IsVoid ? "" : WinnerBackendId == Player1BackendId ? Player2BackendId : Player1BackendId;
}
