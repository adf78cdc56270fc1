namespace Baize.Server.Relay;

/// <summary>What the lobby and random matchmaking know about a room; replaced whole on every change.</summary>
public sealed record RoomListing(
    string Name,
    int PlayerCount,
    int SeatsTaken,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> LobbyProperties);
