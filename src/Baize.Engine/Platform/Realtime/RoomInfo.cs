namespace Baize.Engine.Platform.Realtime;

/// <summary>A visible room as the lobby lists it.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    IReadOnlyDictionary<string, object?> LobbyProperties);
