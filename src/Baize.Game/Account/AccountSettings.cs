namespace Baize.Game.Account;

/// <summary>
/// Deployment values of the build that identify the operator's services. They come from the
/// program's configuration; nothing here is a secret.
/// </summary>
public sealed class AccountSettings
{
    /// <summary>Backend title identifier.</summary>
    public string TitleId { get; init; } = "";

    /// <summary>Application id the realtime token is asked for.</summary>
    public string RelayAppId { get; init; } = "";

    /// <summary>Application id passed when the chat client connects.</summary>
    public string ChatAppId { get; init; } = "";

    /// <summary>Coins credited to a newly created account.</summary>
    public int InitCoinsCount { get; init; }

    /// <summary>Seconds the ready handshake may take before the player goes back to the menu.</summary>
    public float ReadyHandshakeTimeout { get; init; } = 15f;

    /// <summary>Coins promised for inviting a friend (shown on the invite label).</summary>
    public int RewardCoinsForFriendInvite { get; init; }
}
