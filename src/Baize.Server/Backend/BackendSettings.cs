using Baize.Server.Backend.Accounts;

namespace Baize.Server.Backend;

/// <summary>Settings of the "Backend" section: lifetimes and the limits every input is held to.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>
    /// How long a session found in the table is trusted from memory. Zero on a cluster's nodes: a password
    /// reset on one node must end the account's sessions on every node at once.
    /// </summary>
    public TimeSpan SessionCacheLifetime { get; set; } = SessionCache.DefaultLifetime;

    /// <summary>How often expired session tickets are deleted.</summary>
    public TimeSpan SessionSweepInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a relay/chat token is accepted after it is issued.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    public TimeSpan ResetLinkLifetime { get; set; } = TimeSpan.FromHours(1);

    public int MinPasswordLength { get; set; } = 6;

    public int MaxPasswordLength { get; set; } = 128;

    /// <summary>A guest's custom id is its only credential: the game's are GUIDs (36 characters).</summary>
    public int MinCustomIdLength { get; set; } = 16;

    public int MaxCustomIdLength { get; set; } = 100;

    public int MaxDisplayNameLength { get; set; } = 64;

    public int MaxUserNameLength { get; set; } = 32;

    public int MaxRecordKeyLength { get; set; } = 64;

    public int MaxRecordValueLength { get; set; } = 10_000;

    public int MaxKeysPerWrite { get; set; } = 50;

    public int MaxRecordKeysPerPlayer { get; set; } = 200;

    public int MaxTitleDataValueLength { get; set; } = 100_000;

    public int MaxFriends { get; set; } = 500;
}
