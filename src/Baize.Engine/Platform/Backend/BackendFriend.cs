namespace Baize.Engine.Platform.Backend;

/// <summary>One entry of a friends list: the friend's backend id and display name (empty when unset).</summary>
public sealed record BackendFriend(string FriendBackendId, string DisplayName);
