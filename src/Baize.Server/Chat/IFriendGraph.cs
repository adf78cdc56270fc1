namespace Baize.Server.Chat;

/// <summary>Who counts as a friend of whom, for the chat's presence: a status is shared only between two players who list each other.</summary>
public interface IFriendGraph
{
    Task<bool> AreMutualFriendsAsync(string a, string b);
}
