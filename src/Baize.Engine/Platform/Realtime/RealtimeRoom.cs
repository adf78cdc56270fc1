namespace Baize.Engine.Platform.Realtime;

/// <summary>The room the client is in, as it last heard of it.</summary>
public sealed class RealtimeRoom
{
    public RealtimeRoom(string name) => Name = name;

    public string Name { get; }

    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public int PlayerTtlMs { get; set; }

    public int EmptyRoomTtlMs { get; set; }

    public int MasterClientId { get; set; }

    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Players by actor number, inactive ones included.</summary>
    public SortedDictionary<int, RealtimePlayer> Players { get; } = new();

    public string[] ExpectedUsers { get; set; } = [];

    /// <summary>Active players only.</summary>
    public int PlayerCount => Players.Values.Count(p => !p.IsInactive);

    public RealtimePlayer? GetPlayer(int actorNumber) => Players.GetValueOrDefault(actorNumber);
}
