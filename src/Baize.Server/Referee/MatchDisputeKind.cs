namespace Baize.Server.Referee;

/// <summary>Why a room's referee refused a match.</summary>
public enum MatchDisputeKind
{
    /// <summary>A shot from a player whose turn it was not, or naming another shooter than its sender.</summary>
    ShotOutOfTurn,

    /// <summary>A strike stronger than a full pull of the strongest cue gives.</summary>
    ShotTooStrong,

    /// <summary>An event the referee reads that does not decode with the game's own decoder.</summary>
    UnreadableEvent,

    /// <summary>The referee fell too far behind the room to follow it; it cannot vouch for the match.</summary>
    RefereeOverloaded,

    /// <summary>The shooter's final positions are not where the referee's own replay of the shot ended.</summary>
    FinalPositionsDiffer,

    /// <summary>The shooter's turn result (next shooter, foul, ball in hand, groups, match over, winner) is not the referee's own judgement of the shot.</summary>
    TurnResultDiffers,

    /// <summary>A rack that is not one the game lays: a ball off its spots, two on one spot, or the order rules broken.</summary>
    IllegalRack,

    /// <summary>A cue ball struck from outside the ball-in-hand limits, over another ball, or moved without the ball in hand.</summary>
    IllegalPlacement,

    /// <summary>A time-out before the turn's clock could have run out on the server's clock.</summary>
    EarlyTimeOut,
}
