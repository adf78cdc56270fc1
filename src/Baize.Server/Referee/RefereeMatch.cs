namespace Baize.Server.Referee;

/// <summary>One match of a room as the referee follows it, from its rack to its result.</summary>
internal sealed class RefereeMatch
{
    public RefereeMatch(int number, RefereeTable table, RefereeSeat master, RefereeSeat? other, long startedAt)
    {
        Number = number;
        Table = table;
        Master = master;
        Other = other;
        TurnActor = master.Actor;
        TurnStartedAt = startedAt;
    }

    /// <summary>Counted from 1 by the room's racks.</summary>
    public int Number { get; }

    public RefereeTable Table { get; }

    /// <summary>The master at the rack: it breaks.</summary>
    public RefereeSeat Master { get; }

    /// <summary>The other player, once seated.</summary>
    public RefereeSeat? Other { get; set; }

    /// <summary>Whose turn it is: the master's break, then the last agreed result's next shooter.</summary>
    public int TurnActor { get; set; }

    /// <summary>Shots of this match so far.</summary>
    public int Shots { get; set; }

    /// <summary>The last agreed result gave the ball in hand.</summary>
    public bool BallInHand { get; set; }

    /// <summary>A shot was struck and its result has not come yet: the turn clock stands still.</summary>
    public bool ShotRolling { get; set; }

    /// <summary>The referee's judgement of the last shot, until the shooter's result is compared with it.</summary>
    public RefereeJudgement? Pending { get; set; }

    /// <summary>The groups the shooter announced for the pending shot.</summary>
    public bool? AnnouncedGroups { get; set; }

    /// <summary>Server timestamp the current turn's clock started from.</summary>
    public long TurnStartedAt { get; set; }

    /// <summary>Stopwatch ticks the table ran since the last replayed shot.</summary>
    public long TableTicks { get; set; }

    /// <summary>The match has a recorded result.</summary>
    public bool Over { get; set; }

    /// <summary>The player of this match in the given actor's seat, else null.</summary>
    public RefereeSeat? Player(int actor) =>
        actor == Master.Actor ? Master : Other is { } other && other.Actor == actor ? other : null;

    /// <summary>The opponent of the given actor in this match, when both are known.</summary>
    public RefereeSeat? Opponent(int actor) =>
        actor == Master.Actor ? Other : Other is { } other && other.Actor == actor ? Master : null;
}
