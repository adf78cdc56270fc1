namespace Baize.Engine.Platform.Realtime;

/// <summary>Options of a room being created.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 2;

    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>How long a dropped player stays inactive (and may rejoin) before it leaves for good.</summary>
    public int PlayerTtlMs { get; set; }

    /// <summary>How long a room with nobody active in it lives on.</summary>
    public int EmptyRoomTtlMs { get; set; }

    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Custom property keys listed in the lobby and usable to join a random room.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
