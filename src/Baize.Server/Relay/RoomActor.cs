namespace Baize.Server.Relay;

/// <summary>A seat in a room. An inactive actor keeps its number until its time-to-live runs out.</summary>
internal sealed class RoomActor
{
    public RoomActor(int number, string userId, RelaySession session)
    {
        Number = number;
        UserId = userId;
        Session = session;
    }

    public int Number { get; }

    public string UserId { get; }

    public RelaySession? Session { get; set; }

    public bool IsInactive => Session is null;

    public long InactiveSince { get; set; }

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public object?[] Describe() => [Number, UserId, IsInactive, Properties];
}
