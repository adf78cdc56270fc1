namespace Baize.Server.Chat;

/// <summary>The graph of a chat service running without the backend: nobody is anyone's friend, so no presence is shared.</summary>
public sealed class NoFriendGraph : IFriendGraph
{
    public Task<bool> AreMutualFriendsAsync(string a, string b) => Task.FromResult(false);
}
