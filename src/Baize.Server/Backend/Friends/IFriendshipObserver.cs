namespace Baize.Server.Backend.Friends;

/// <summary>Told after a friends list changed, so what depends on friendship (the chat's presence) follows at once.</summary>
public interface IFriendshipObserver
{
    Task FriendshipChangedAsync(string accountId, string friendId);
}
