namespace Baize.Server.Referee;

/// <summary>
/// One thing handed to the referee: a room event (the payload in a rented buffer it returns, who sent it) or
/// a change of the room's seats or a tick of its clock, with the room as the relay saw it at that moment.
/// </summary>
internal readonly record struct RefereeEvent(
    RefereeNotice Notice,
    byte Code,
    int SenderActor,
    string SenderUserId,
    int MasterActor,
    int OtherActor,
    IReadOnlyList<string> PlayerUserIds,
    RefereeSeat[] Seats,
    byte[] Buffer,
    int Length)
{
    /// <summary>The seat of this actor, when it is still seated.</summary>
    public RefereeSeat? SeatOf(int actor)
    {
        foreach (var seat in Seats)
        {
            if (seat.Actor == actor)
            {
                return seat;
            }
        }

        return null;
    }
}

/// <summary>A seat as the relay sees it: its actor, its verified user, and whether that user is connected now.</summary>
internal readonly record struct RefereeSeat(int Actor, string UserId, bool Active);

/// <summary>What the room tells its referee.</summary>
internal enum RefereeNotice
{
    /// <summary>A match event the referee reads, as forwarded.</summary>
    Event,

    /// <summary>A player left the room for good.</summary>
    LeftForGood,

    /// <summary>A dropped player's time-to-live ran out: the seat is gone.</summary>
    Gone,

    /// <summary>A player dropped and may come back within the time-to-live.</summary>
    Dropped,

    /// <summary>A dropped player is back in the seat.</summary>
    Back,

    /// <summary>The room's sweep: the server's clock moved on.</summary>
    Clock,
}
