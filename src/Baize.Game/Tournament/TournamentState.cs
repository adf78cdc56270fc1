namespace Baize.Game.Tournament;

/// <summary>Where a tournament stands; stored and sent as its number.</summary>
public enum TournamentState
{
    /// <summary>The lobby is filling; seats change as players come and go.</summary>
    WaitingForPlayers = 0,

    /// <summary>The launch is announced; round 1 is not paired yet.</summary>
    StartingMatches = 1,

    /// <summary>Round 1 is being played.</summary>
    QuarterFinals = 2,

    /// <summary>Round 1 is over; round 2 is being prepared.</summary>
    SemiFinalsTransition = 3,

    /// <summary>Round 2 is being played.</summary>
    SemiFinals = 4,

    /// <summary>Round 2 is over; the final is being prepared.</summary>
    FinalsTransition = 5,

    /// <summary>The final is being played.</summary>
    Finals = 6,

    /// <summary>The champion is declared, or the tournament was called off and every stake returned.</summary>
    Finished = 7,
}
