namespace Baize.Net.Backend.Wire;

/// <summary>The friends list, oldest first.</summary>
public sealed record FriendsResponse(List<FriendEntry> Friends);
