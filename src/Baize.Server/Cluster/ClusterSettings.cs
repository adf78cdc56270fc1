namespace Baize.Server.Cluster;

/// <summary>
/// Settings of a node that shares its live state with other nodes through Redis, bound from the
/// "Cluster" section. Without <see cref="Redis"/> the node runs alone and keeps everything in process.
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>The configuration section these settings are read from.</summary>
    public const string SectionName = "Cluster";

    /// <summary>A StackExchange.Redis configuration string ("127.0.0.1:6379,password=..."); empty: no cluster.</summary>
    public string Redis { get; set; } = "";

    /// <summary>This node's name in the directory; a fresh one per start when empty, so a restarted node never inherits a dead one's rooms.</summary>
    public string NodeId { get; set; } = "";

    /// <summary>The address players reach this node's relay at; the relay's bind address when empty.</summary>
    public string RelayHost { get; set; } = "";

    /// <summary>The relay port players are sent to; the relay's first bound port when 0.</summary>
    public int RelayPublicPort { get; set; }

    /// <summary>How often the node says it is alive and looks for nodes that stopped saying so.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A node silent for this long is gone: its rooms leave the directory and its players show offline.</summary>
    public TimeSpan HeartbeatLapse { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often other nodes' room listings are read for random matchmaking and the lobby.</summary>
    public TimeSpan ListingRefreshInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Put before every Redis key and channel, so several deployments can share one Redis.</summary>
    public string KeyPrefix { get; set; } = "baize:";

    /// <summary>Whether this node is part of a cluster.</summary>
    public bool Enabled => !string.IsNullOrWhiteSpace(Redis);
}
