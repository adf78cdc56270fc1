using Baize.Net.Backend.Wire;
using Baize.Server.Storage;

namespace Baize.Server.Backend.Friends;

/// <summary>One-directional friend lists: adding B to A's list does not put A on B's.</summary>
public sealed class FriendStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;

    public FriendStore(SqlDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <returns>False when the friend was already on the list.</returns>
    public async Task<bool> AddAsync(string accountId, string friendId) =>
        await _db.ExecuteAsync(
            "INSERT INTO friends (account_id, friend_id, added_at) VALUES (@a, @f, @now) ON CONFLICT DO NOTHING",
            ("@a", accountId), ("@f", friendId), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;

    /// <returns>False when the friend was not on the list.</returns>
    public async Task<bool> RemoveAsync(string accountId, string friendId) =>
        await _db.ExecuteAsync("DELETE FROM friends WHERE account_id = @a AND friend_id = @f", ("@a", accountId), ("@f", friendId)).ConfigureAwait(false) == 1;

    public async Task<long> CountAsync(string accountId) =>
        await _db.ScalarInt64Async("SELECT COUNT(*) FROM friends WHERE account_id = @a", ("@a", accountId)).ConfigureAwait(false) ?? 0;

    /// <summary>The list in the order the friends were added, with their display names.</summary>
    public Task<List<FriendEntry>> ListAsync(string accountId) =>
        _db.QueryAsync(
            "SELECT f.friend_id, a.display_name FROM friends f JOIN accounts a ON a.id = f.friend_id " +
            "WHERE f.account_id = @a ORDER BY f.added_at, f.friend_id",
            r => new FriendEntry(r.GetString(0), r.GetString(1)),
            ("@a", accountId));

    /// <summary>Whether each of the two has the other on their list; presence is shared only then.</summary>
    public async Task<bool> AreMutualAsync(string a, string b) =>
        await _db.ScalarInt64Async(
            "SELECT COUNT(*) FROM friends WHERE (account_id = @a AND friend_id = @b) OR (account_id = @b AND friend_id = @a)",
            ("@a", a), ("@b", b)).ConfigureAwait(false) == 2;

    /// <summary>Players who put this account on their list and are not on its own yet: its open friend requests.</summary>
    public Task<List<FriendEntry>> IncomingAsync(string accountId) =>
        _db.QueryAsync(
            "SELECT f.account_id, a.display_name FROM friends f JOIN accounts a ON a.id = f.account_id " +
            "WHERE f.friend_id = @a AND NOT EXISTS (SELECT 1 FROM friends m WHERE m.account_id = @a AND m.friend_id = f.account_id) " +
            "ORDER BY f.added_at, f.account_id",
            r => new FriendEntry(r.GetString(0), r.GetString(1)),
            ("@a", accountId));
}
