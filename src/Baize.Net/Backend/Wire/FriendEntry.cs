namespace Baize.Net.Backend.Wire;

/// <summary>One friend as listed.</summary>
public sealed record FriendEntry(string FriendId, string DisplayName);
