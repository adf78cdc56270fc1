namespace Baize.Game.Tournament;

/// <summary>One seated player of a tournament.</summary>
public sealed class TournamentPlayer
{
    /// <summary>The player's backend id (also their relay user id).</summary>
    public string BackendId { get; init; } = "";

    public string Nickname { get; set; } = "";

    /// <summary>Position in the seating order, from 0; a seat keeps its number while its player is away in a match.</summary>
    public int SeatIndex { get; init; }

    /// <summary>The player's actor number in the lobby room, 0 when not known.</summary>
    public int ActorNumber { get; set; }

    public bool Eliminated { get; set; }

    public bool IsWinner { get; set; }
}
