namespace Baize.Server.Backend.Records;

/// <summary>
/// Records a player may not write: money is the wallet server's balance and nothing else, and owned
/// cues and chat packs are bought ("/shop_purchase" is the only writer of the lists). A new account
/// may seed the item lists with what every account starts with, which grants nothing; a seed never
/// replaces a stored list, so it cannot take back what was bought either.
/// </summary>
public static class ServerOwnedRecords
{
    private static readonly Dictionary<string, string?> _seeds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Coins"] = null,
        ["Cues"] = "'0'",
        ["Chats"] = "",
    };

    /// <summary>A client's write of <paramref name="key"/> is stored only where the player has no such record yet.</summary>
    public static bool SeedOnly(string key) => _seeds.TryGetValue(key, out var seed) && seed is not null;

    /// <summary>Why a client may not write <paramref name="value"/> under <paramref name="key"/>, or null when it may.</summary>
    public static BackendError? Check(string key, string value)
    {
        if (!_seeds.TryGetValue(key, out var seed) || (seed is not null && value == seed))
        {
            return null;
        }

        return BackendError.Invalid(seed is null
            ? $"record '{key}' is kept by the server: the balance is the wallet's."
            : $"record '{key}' is kept by the server: items are bought, not written.");
    }
}
