using System.Globalization;
using Baize.Server.Relay;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// This node's life in the cluster: a heartbeat that says where its relay is, the room listings written
/// behind and read back, and the sweep that drops nodes whose heartbeat lapsed. Any survivor may sweep;
/// the sweep is one script, so exactly one of them reports each dead node.
/// </summary>
public sealed class ClusterNode : BackgroundService
{
    private readonly ClusterConnection _cluster;
    private readonly RedisRoomDirectory _directory;
    private readonly RelayServer _relay;
    private readonly RelayOptions _relayOptions;
    private readonly TimeProvider _time;
    private readonly ILogger<ClusterNode> _log;
    private string? _address;

    /// <summary>The node of this process.</summary>
    public ClusterNode(ClusterConnection cluster, RedisRoomDirectory directory, RelayServer relay, IOptions<RelayOptions> relayOptions,
        TimeProvider time, ILogger<ClusterNode> log)
    {
        _cluster = cluster;
        _directory = directory;
        _relay = relay;
        _relayOptions = relayOptions.Value;
        _time = time;
        _log = log;
    }

    /// <summary>Raised once in the cluster for each node that went silent, on the survivor that swept it.</summary>
    public event Action<LapsedNode>? NodeLapsed;

    /// <summary>This node's name.</summary>
    public string NodeId => _cluster.NodeId;

    /// <summary>Heartbeats sent; tests wait on it rather than on the clock.</summary>
    public long Beats => Interlocked.Read(ref _beats);

    private long _beats;

    /// <summary>Reads "host:port" as the heartbeat stores it.</summary>
    public static bool TryParseAddress(string? value, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = value?.LastIndexOf(':') ?? -1;
        if (value is null || colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is <= 0 or > 65535)
        {
            return false;
        }

        host = value[..colon];
        return true;
    }

    /// <summary>Beats once before the node takes part, so its first rooms are found at once.</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        _address = RelayAddress();
        await BeatAsync().ConfigureAwait(false);
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A node that stops in order leaves at once instead of waiting for its heartbeat to lapse.</summary>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var db = _cluster.Database;
            await db.KeyDeleteAsync(_cluster.Keys.Heartbeat(NodeId)).ConfigureAwait(false);
            await DropAsync(NodeId).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            _log.LogWarning(e, "[Cluster] Could not leave the directory; the heartbeat will lapse instead.");
        }
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var beatEvery = _cluster.Settings.HeartbeatInterval > TimeSpan.Zero ? _cluster.Settings.HeartbeatInterval : TimeSpan.FromSeconds(1);
        var refreshEvery = _cluster.Settings.ListingRefreshInterval > TimeSpan.Zero ? _cluster.Settings.ListingRefreshInterval : TimeSpan.FromMilliseconds(250);
        var tick = beatEvery < refreshEvery ? beatEvery : refreshEvery;
        using var timer = new PeriodicTimer(tick, _time);
        var lastBeat = _time.GetTimestamp();
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await _directory.FlushAsync().ConfigureAwait(false);
                    if (_time.GetElapsedTime(lastBeat) >= beatEvery - (tick / 2))
                    {
                        lastBeat = _time.GetTimestamp();
                        await BeatAsync().ConfigureAwait(false);
                    }

                    await _directory.RefreshAsync().ConfigureAwait(false);
                }
                catch (RedisException e)
                {
                    // Redis gone for a moment: this node's rooms carry on, and the next tick tries again.
                    _log.LogWarning("[Cluster] Redis did not answer: {Message}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private string RelayAddress()
    {
        var host = string.IsNullOrWhiteSpace(_cluster.Settings.RelayHost) ? _relayOptions.BindAddress : _cluster.Settings.RelayHost;
        var port = _cluster.Settings.RelayPublicPort > 0 ? _cluster.Settings.RelayPublicPort : _relay.Ports.FirstOrDefault();
        return string.Create(CultureInfo.InvariantCulture, $"{host}:{port}");
    }

    /// <summary>Says this node is alive, learns which others are, and sweeps those that went silent.</summary>
    private async Task BeatAsync()
    {
        var db = _cluster.Database;
        var keys = _cluster.Keys;
        await db.StringSetAsync(keys.Heartbeat(NodeId), _address, _cluster.Settings.HeartbeatLapse).ConfigureAwait(false);
        if (await db.SetAddAsync(keys.Nodes, NodeId).ConfigureAwait(false) && Beats > 0)
        {
            // This node was swept while it still lived (a pause longer than the lapse): its rooms are back.
            _log.LogWarning("[Cluster] This node was taken for dead; listing its {Rooms} rooms again.", _directory.Count);
            await _directory.ReclaimAsync().ConfigureAwait(false);
        }

        var members = (await db.SetMembersAsync(keys.Nodes).ConfigureAwait(false)).Select(m => (string)m!).ToArray();
        var addresses = await db.StringGetAsync(members.Select(m => keys.Heartbeat(m)).ToArray()).ConfigureAwait(false);
        var live = new Dictionary<string, (string Host, int Port)>(StringComparer.Ordinal);
        for (var i = 0; i < members.Length; i++)
        {
            if (TryParseAddress(addresses[i], out var host, out var port))
            {
                live[members[i]] = (host, port);
            }
            else if (members[i] != NodeId)
            {
                await DropAsync(members[i]).ConfigureAwait(false);
            }
        }

        _directory.SetLiveNodes(live);
        Interlocked.Increment(ref _beats);
    }

    private async Task DropAsync(string node)
    {
        var keys = _cluster.Keys;
        var result = await _cluster.Database.ScriptEvaluateAsync(ClusterScripts.DropNode, new
        {
            heartbeat = keys.Heartbeat(node),
            nodeRooms = keys.NodeRooms(node),
            nodeUsers = keys.NodeUsers(node),
            owners = keys.RoomOwners,
            listings = keys.RoomListings,
            presence = keys.Presence,
            nodes = keys.Nodes,
            node,
        }).ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        var roomParts = (RedisResult[])parts[0]!;
        var users = ((RedisResult[])parts[1]!).Select(u => (string)u!).ToList();
        var rooms = new List<ClusterListing>();
        for (var i = 0; i + 1 < roomParts.Length; i += 2)
        {
            var name = (string)roomParts[i]!;
            rooms.Add(ClusterListing.TryDecode((byte[]?)roomParts[i + 1]) ?? LapsedNode.Unlisted(node, name));
        }

        if (node == NodeId || (rooms.Count == 0 && users.Count == 0))
        {
            return;
        }

        _log.LogWarning("[Cluster] Node '{Node}' stopped answering: dropped its {Rooms} rooms; {Users} of its players show offline.", node, rooms.Count, users.Count);
        NodeLapsed?.Invoke(new LapsedNode(node, rooms, users));
    }
}
