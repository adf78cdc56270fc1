using Baize.Server.Chat;

namespace Baize.Server.Backend.Friends;

/// <summary>The chat's friend graph read from the backend's friends lists.</summary>
public sealed class StoredFriendGraph : IFriendGraph
{
    private readonly FriendStore _friends;

    public StoredFriendGraph(FriendStore friends) => _friends = friends;

    public Task<bool> AreMutualFriendsAsync(string a, string b) => _friends.AreMutualAsync(a, b);
}
