namespace Baize.Server.Relay;

/// <summary>A session asking to enter a room, and how it got there.</summary>
public sealed record RoomJoinRequest(RoomJoinMode Mode, RoomSettings? CreateSettings, string[] ExpectedUsers, int Attempt = 0);
