using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>The Redis keys and channels the nodes share, all under one prefix.</summary>
public sealed class ClusterKeys(string prefix)
{
    /// <summary>Every node that has announced itself and not yet been swept.</summary>
    public RedisKey Nodes { get; } = prefix + "nodes";

    /// <summary>Room name to the node holding it: the one place that decides who owns a name.</summary>
    public RedisKey RoomOwners { get; } = prefix + "room-owners";

    /// <summary>Room name to its encoded listing, for matchmaking and the lobby on every node.</summary>
    public RedisKey RoomListings { get; } = prefix + "room-listings";

    /// <summary>User to the chat status last published on any node, with the node it came from.</summary>
    public RedisKey Presence { get; } = prefix + "presence";

    /// <summary>Chat traffic between nodes: private messages, statuses and friendship changes.</summary>
    public RedisChannel ChatChannel { get; } = RedisChannel.Literal(prefix + "chat");

    /// <summary>A node's heartbeat; its value is where the node's relay is reached ("host:port").</summary>
    public RedisKey Heartbeat(string node) => prefix + "node:" + node;

    /// <summary>The rooms a node holds, so they can be dropped together when it lapses.</summary>
    public RedisKey NodeRooms(string node) => prefix + "node-rooms:" + node;

    /// <summary>The players whose presence a node published, cleared together when it lapses.</summary>
    public RedisKey NodeUsers(string node) => prefix + "node-users:" + node;

    /// <summary>An account's wrong passwords in a row and until when it is held back.</summary>
    public RedisKey LoginFailures(string account) => $"{prefix}login:{account}";

    /// <summary>The addresses that logged into an account lately, which its backoff does not hold back.</summary>
    public RedisKey LoginTrusted(string account) => $"{prefix}login-trusted:{account}";

    /// <summary>A fixed-window counter of a rate limit shared by every node.</summary>
    public RedisKey RateWindow(string name, string partition, long window) => $"{prefix}rate:{name}:{partition}:{window}";
}
