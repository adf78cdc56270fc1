using System.Text.Json;
using Baize.Engine.Platform.Chat;
using Baize.Server.Chat;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Baize.Server.Cluster;

/// <summary>
/// Chat between nodes over Redis pub/sub on one channel, and presence in a Redis hash that names the
/// node each status came from, so a node that lapses takes its players' statuses with it.
/// </summary>
public sealed class RedisChatBackplane : IChatBackplane
{
    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web);
    private readonly ClusterConnection _cluster;
    private readonly ILogger<RedisChatBackplane> _log;

    /// <summary>Subscribes to the chat channel.</summary>
    public RedisChatBackplane(ClusterConnection cluster, ILogger<RedisChatBackplane> log)
    {
        _cluster = cluster;
        _log = log;
        // Asynchronous so that it waits the longer asynchronous timeout rather than the relay's short one.
        _cluster.Subscriber.SubscribeAsync(cluster.Keys.ChatChannel, (_, value) => OnMessage(value)).GetAwaiter().GetResult();
    }

    /// <summary>Tells every node, this one included, that these players went offline with the node they were on.</summary>
    public void ReportOffline(IEnumerable<string> users)
    {
        foreach (var user in users)
        {
            var offline = new ChatNodeMessage { Kind = ChatNodeMessage.StatusKind, User = user, Status = ChatUserStatus.Offline };
            Publish(offline);
            Received?.Invoke(offline);
        }
    }

    /// <inheritdoc />
    public event Action<ChatNodeMessage>? Received;

    /// <inheritdoc />
    public void Publish(ChatNodeMessage message)
    {
        var stamped = message with { Node = string.IsNullOrEmpty(message.Node) ? _cluster.NodeId : message.Node };
        _cluster.Subscriber.Publish(_cluster.Keys.ChatChannel, JsonSerializer.Serialize(stamped, _json), CommandFlags.FireAndForget);
    }

    /// <inheritdoc />
    public void SetPresence(string user, int status, string? message)
    {
        var db = _cluster.Database;
        if (status == ChatUserStatus.Offline)
        {
            db.HashDelete(_cluster.Keys.Presence, user, CommandFlags.FireAndForget);
            db.SetRemove(_cluster.Keys.NodeUsers(_cluster.NodeId), user, CommandFlags.FireAndForget);
            return;
        }

        db.HashSet(_cluster.Keys.Presence, user, $"{_cluster.NodeId}|{status}|{message}", flags: CommandFlags.FireAndForget);
        db.SetAdd(_cluster.Keys.NodeUsers(_cluster.NodeId), user, CommandFlags.FireAndForget);
    }

    /// <inheritdoc />
    public IReadOnlyList<ChatNodeMessage> Presence()
    {
        var list = new List<ChatNodeMessage>();
        foreach (var entry in _cluster.Database.HashGetAll(_cluster.Keys.Presence))
        {
            var parts = ((string?)entry.Value ?? "").Split('|', 3);
            if (parts.Length == 3 && parts[0] != _cluster.NodeId && int.TryParse(parts[1], out var status))
            {
                list.Add(new ChatNodeMessage { Kind = ChatNodeMessage.StatusKind, Node = parts[0], User = entry.Name!, Status = status, Message = parts[2].Length == 0 ? null : parts[2] });
            }
        }

        return list;
    }

    private void OnMessage(RedisValue value)
    {
        ChatNodeMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<ChatNodeMessage>((string)value!, _json);
        }
        catch (JsonException e)
        {
            _log.LogWarning("[Cluster] Dropped a chat message between nodes: {Message}", e.Message);
            return;
        }

        if (message is null || message.Node == _cluster.NodeId)
        {
            return;
        }

        try
        {
            Received?.Invoke(message);
        }
        catch (Exception e)
        {
            // One bad delivery must not stop the subscription for every later message.
            _log.LogError(e, "[Cluster] Failed to deliver a chat message from node '{Node}'.", message.Node);
        }
    }
}
