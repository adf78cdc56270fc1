namespace Baize.Game.Economy;

/// <summary>What the screen does after a turn of the rematch exchange.</summary>
public enum RematchStep
{
    /// <summary>Nothing changes on screen.</summary>
    None,

    /// <summary>This player's offer went out; the opponent may accept it.</summary>
    Offered,

    /// <summary>The opponent offered; this player may accept or decline.</summary>
    OfferReceived,

    /// <summary>Both asked: the new match starts at the same table.</summary>
    Start,

    /// <summary>No rematch follows (declined, lapsed, the opponent gone); the room may go.</summary>
    Closed,
}
