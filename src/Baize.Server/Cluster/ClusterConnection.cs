using Baize.Server.Hosting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// This node's one connection to the cluster's Redis, its name among the nodes, and the shared keys.
/// A Redis that does not answer at start refuses the start, naming the setting.
/// </summary>
public sealed class ClusterConnection : IDisposable
{
    private readonly ConnectionMultiplexer _redis;

    /// <summary>Connects to the Redis the settings name.</summary>
    public ClusterConnection(IOptions<ClusterSettings> settings)
    {
        Settings = settings.Value;
        NodeId = string.IsNullOrWhiteSpace(Settings.NodeId) ? Guid.NewGuid().ToString("N") : Settings.NodeId.Trim();
        Keys = new ClusterKeys(Settings.KeyPrefix);
        try
        {
            var options = ConfigurationOptions.Parse(Settings.Redis);
            options.ClientName = "baize-" + NodeId;
            // A room is claimed from a relay network thread: a Redis that stalls must not hold it for long.
            options.SyncTimeout = 1000;
            // Nothing waits on an asynchronous call from a network thread: a node starting on a busy
            // machine gets the usual five seconds for its subscription and first heartbeat.
            options.AsyncTimeout = 5000;
            _redis = ConnectionMultiplexer.Connect(options);
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            throw new ServerStartException($"Cluster:Redis '{Redacted(Settings.Redis)}' does not answer: {e.Message}", e);
        }
    }

    /// <summary>The settings this node runs with.</summary>
    public ClusterSettings Settings { get; }

    /// <summary>This node's name in the directory.</summary>
    public string NodeId { get; }

    /// <summary>The shared keys and channels.</summary>
    public ClusterKeys Keys { get; }

    /// <summary>The shared database.</summary>
    public IDatabase Database => _redis.GetDatabase();

    /// <summary>Publish and subscribe between nodes.</summary>
    public ISubscriber Subscriber => _redis.GetSubscriber();

    /// <inheritdoc />
    public void Dispose() => _redis.Dispose();

    // A password in the configuration string never reaches a log or an error page.
    private static string Redacted(string configuration) =>
        string.Join(',', configuration.Split(',').Select(p => p.TrimStart().StartsWith("password=", StringComparison.OrdinalIgnoreCase) ? "password=***" : p));
}
