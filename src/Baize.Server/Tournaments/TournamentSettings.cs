namespace Baize.Server.Tournaments;

/// <summary>Settings of the "Tournaments" section: the fixed waits of a knock-out.</summary>
public sealed class TournamentSettings
{
    public const string Section = "Tournaments";

    /// <summary>How long a new tournament may take to seat enough players; past it, every stake is returned.</summary>
    public TimeSpan FillWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Between a round's announcement and its pairing.</summary>
    public TimeSpan RoundDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a player without an opponent waits before the bye is given.</summary>
    public TimeSpan ByeWait { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>
    /// How long after a round's pairing a match may stay unplayed: then the one player present in its
    /// room wins it as a walkover.
    /// </summary>
    public TimeSpan NoShowWindow { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>How long a running tournament may have none of its players in any of its rooms before it is called off and every stake returned.</summary>
    public TimeSpan AbandonWindow { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How often the waits are checked.</summary>
    public TimeSpan StepInterval { get; set; } = TimeSpan.FromSeconds(1);
}
