namespace Baize.Game.SelfPlay;

/// <summary>What one self-play match came to.</summary>
public sealed class SelfPlayResult
{
    public bool Finished { get; set; }
    public bool Stalled { get; set; }

    /// <summary>The match never started: its gate before the break said no.</summary>
    public bool CalledOff { get; set; }

    /// <summary>The match was ended after a shot by the caller (a player leaving), not played out.</summary>
    public bool Stopped { get; set; }
    public int Shots { get; set; }
    public int Fouls { get; set; }
    public int Desyncs { get; set; }

    /// <summary>
    /// The largest distance, over the match's shots, between a ball of the watcher's own replay and the same
    /// ball on the shooter's final table, taken before the watcher snaps to it; 0 when every replay came out
    /// the same to the bit.
    /// </summary>
    public double ReplayDrift { get; set; }

    /// <summary>Shots whose replay on the watcher ended anywhere other than the shooter's table.</summary>
    public int DriftedShots { get; set; }

    /// <summary>Object balls that left the table, counted after each shot on the room owner's machine.</summary>
    public int Pots { get; set; }

    /// <summary>Shots after which at least one object ball had left the table.</summary>
    public int PottingShots { get; set; }
    public bool MasterWon { get; set; }

    /// <summary>Where a stalled match got stuck.</summary>
    public string? StallNote { get; set; }
    public List<string> DesyncNotes { get; } = new();

    /// <summary>Which shots' replays ended off the shooter's table, and by how much.</summary>
    public List<string> DriftNotes { get; } = new();

    /// <summary>How often each foul message came up.</summary>
    public Dictionary<string, int> FoulKinds { get; } = new();

    /// <summary>The last turn results of the match as the room owner applied them, for a look at how it went.</summary>
    public List<string> TurnNotes { get; } = new();
}
