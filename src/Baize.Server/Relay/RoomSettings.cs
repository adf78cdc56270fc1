namespace Baize.Server.Relay;

/// <summary>The options a room is created with.</summary>
public sealed record RoomSettings(
    string Name,
    int MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    int PlayerTtlMs,
    int EmptyRoomTtlMs,
    Dictionary<string, object?> Properties,
    string[] LobbyKeys,
    string[] ExpectedUsers);
