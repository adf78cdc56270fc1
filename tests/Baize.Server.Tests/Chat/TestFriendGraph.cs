using Baize.Server.Chat;

namespace Baize.Server.Tests.Chat;

/// <summary>One-directional friends lists held in memory, as the backend keeps them.</summary>
public sealed class TestFriendGraph : IFriendGraph
{
    private readonly HashSet<(string, string)> _lists = [];
    private readonly object _gate = new();

    public void Add(string account, string friend)
    {
        lock (_gate) _lists.Add((account, friend));
    }

    public void Remove(string account, string friend)
    {
        lock (_gate) _lists.Remove((account, friend));
    }

    /// <summary>Both lists at once, as an accepted friend request leaves them.</summary>
    public void Befriend(string a, string b)
    {
        Add(a, b);
        Add(b, a);
    }

    public Task<bool> AreMutualFriendsAsync(string a, string b)
    {
        lock (_gate) return Task.FromResult(_lists.Contains((a, b)) && _lists.Contains((b, a)));
    }
}
