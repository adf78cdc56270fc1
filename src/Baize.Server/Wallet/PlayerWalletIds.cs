using System.Collections.Concurrent;

namespace Baize.Server.Wallet;

/// <summary>
/// Account id to wallet id, for wallets already found. Only found ids are kept (a player without a
/// wallet may make one at any moment), and the map starts afresh past a bound so that a server that
/// sees many players keeps only the recent ones.
/// </summary>
internal sealed class PlayerWalletIds
{
    private const int Bound = 200_000;
    private ConcurrentDictionary<string, string> _ids = new(StringComparer.Ordinal);

    public string? TryGet(string accountId) => Volatile.Read(ref _ids).TryGetValue(accountId, out var id) ? id : null;

    public void Remember(string accountId, string walletId)
    {
        var ids = Volatile.Read(ref _ids);
        if (ids.Count >= Bound)
        {
            ids = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            Volatile.Write(ref _ids, ids);
        }

        ids[accountId] = walletId;
    }
}
