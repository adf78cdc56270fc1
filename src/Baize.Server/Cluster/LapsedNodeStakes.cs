using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Cluster;

/// <summary>
/// A node that died took its rooms and their referees with it, so no result will ever come for the
/// matches in them: the survivor that swept the node returns every stake still held for those rooms.
/// Settlement pays or returns each match at most once, so a sweep run twice returns nothing more.
/// </summary>
public sealed class LapsedNodeStakes : IHostedService
{
    private readonly ClusterNode _node;
    private readonly IServiceProvider _services;
    private readonly ILogger<LapsedNodeStakes> _log;
    private readonly int _matchesPerRoom;

    /// <summary>Sweeps the stakes of the nodes this node reports lapsed.</summary>
    public LapsedNodeStakes(ClusterNode node, IServiceProvider services, ClusterConnection cluster, ILogger<LapsedNodeStakes> log)
    {
        _node = node;
        _services = services;
        _log = log;
        _matchesPerRoom = Math.Max(1, cluster.Settings.SweptMatchesPerRoom);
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

    /// <summary>Returns the stakes of every match of the dead node's rooms; answers the KES returned now.</summary>
    public static async Task<long> SweepAsync(LapsedNode lapsed, IMatchSettlement settlement, int matchesPerRoom, ILogger log, CancellationToken cancellationToken = default)
    {
        long returned = 0;
        foreach (var room in lapsed.Rooms.Where(r => r.InstanceId != Guid.Empty))
        {
            // Rematches at one table are numbered from 1; each number is settled at most once, so asking
            // for every one a room may have had returns only what is still held.
            for (var match = 1; match <= matchesPerRoom; match++)
            {
                var result = await settlement.ReturnStakesAsync(room.InstanceId, match, $"node '{lapsed.NodeId}' stopped before the match had a result", cancellationToken).ConfigureAwait(false);
                if (result.Settled)
                {
                    returned += result.AmountKes;
                    log.LogInformation("[Cluster] Room '{Room}' of node '{Node}', match {Match}: {Message}", room.Listing.Name, lapsed.NodeId, match, result.Message);
                }
            }
        }

        return returned;
    }

    private void OnLapsed(LapsedNode lapsed) => _ = SweepQuietlyAsync(lapsed);

    private async Task SweepQuietlyAsync(LapsedNode lapsed)
    {
        var settlement = _services.GetService<IMatchSettlement>();
        if (settlement is null)
        {
            if (lapsed.Rooms.Count > 0)
            {
                _log.LogWarning("[Cluster] Node '{Node}' left {Rooms} rooms and this server settles no stakes; nothing to return.", lapsed.NodeId, lapsed.Rooms.Count);
            }

            return;
        }

        try
        {
            var returned = await SweepAsync(lapsed, settlement, _matchesPerRoom, _log).ConfigureAwait(false);
            _log.LogWarning("[Cluster] Returned {Amount} KES of stakes held in the rooms of node '{Node}'.", returned, lapsed.NodeId);
        }
        catch (Exception e)
        {
            // Left open, the stakes wait for an operator; they are never paid twice.
            _log.LogError(e, "[Cluster] Could not return the stakes of node '{Node}' — Needs reconciliation", lapsed.NodeId);
        }
    }
}
