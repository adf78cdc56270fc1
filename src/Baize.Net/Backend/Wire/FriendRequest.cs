namespace Baize.Net.Backend.Wire;

/// <summary>Body of a friend add.</summary>
public sealed record FriendRequest(string? FriendId);
