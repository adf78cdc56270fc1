using Microsoft.Extensions.Hosting;

namespace Baize.Server.Cluster;

/// <summary>
/// The players of a node that died show offline everywhere. Runs on every node from the start, whether or
/// not anyone has opened a chat connection to it yet, since any survivor may be the one that sweeps.
/// </summary>
public sealed class LapsedNodePresence : IHostedService
{
    private readonly ClusterNode _node;
    private readonly RedisChatBackplane _chat;

    /// <summary>Reports the players of the nodes this node sweeps.</summary>
    public LapsedNodePresence(ClusterNode node, RedisChatBackplane chat)
    {
        _node = node;
        _chat = chat;
    }

    /// <inheritdoc />
    public Task StartAsync(CancellationToken cancellationToken)
    {
        _node.NodeLapsed += OnLapsed;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken)
    {
        _node.NodeLapsed -= OnLapsed;
        return Task.CompletedTask;
    }

    private void OnLapsed(LapsedNode lapsed) => _chat.ReportOffline(lapsed.Users);
}
