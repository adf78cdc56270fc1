namespace Baize.Game.Account;

/// <summary>
/// Deployment values of the build that identify the operator's services. They come from the
/// program's configuration; nothing here is a secret.
/// </summary>
public sealed class AccountSettings
{
    /// <summary>Backend title identifier.</summary>
    public string PlayFabTitleID { get; init; } = "";

    /// <summary>Application id the realtime token is asked for.</summary>
    public string PhotonAppID { get; init; } = "";

    /// <summary>Application id passed when the chat client connects.</summary>
    public string PhotonChatID { get; init; } = "";

    /// <summary>Coins credited to a newly created account.</summary>
    public int initCoinsCount { get; init; }

    /// <summary>Seconds the ready handshake may take before the player goes back to the menu.</summary>
    public float readyHandshakeTimeout { get; init; } = 15f;

    /// <summary>Coins promised for inviting a friend (shown on the invite label).</summary>
    public int rewardCoinsForFriendInvite { get; init; }

    /// <summary>Hidden nickname code that lowers the balance instead of renaming (a test hook).</summary>
    public string addCoinsHackString { get; init; } = "Debug:GiveGold";
}
