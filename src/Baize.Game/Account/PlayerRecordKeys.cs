/*
 * Holds the key strings that readers and writers of player records share; changing a value would
 * leave records stored under the old key unfound.
 */
namespace Baize.Game.Account;

/// <summary>The keys of a player's records in the backend.</summary>
public static class PlayerRecordKeys
{
    public const string PlayerName = "PlayerName";
    public const string LoggedType = "LoggedType";
    public const string Coins = "Coins";
    public const string Cues = "Cues";
    public const string Chats = "Chats";
    public const string UsedCue = "UsedCue";
    public const string PlayerAvatarUrl = "PlayerAvatarUrl";
    public const string WalletId = "wallet_id";
    public const string ProfileNumber = "profile_number";
}
