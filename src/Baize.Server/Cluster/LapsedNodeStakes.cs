using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Cluster;

/// <summary>
/// A node that died took its rooms and their referees with it, so no result will ever come for the
/// matches in them: the survivor that swept the node returns every stake still held for those rooms.
/// The store names the node of each match's room, so a room the node never listed is found too.
/// Settlement pays or returns each match at most once, so a sweep run twice returns nothing more.
/// </summary>
public sealed class LapsedNodeStakes : IHostedService
{
    private readonly ClusterNode _node;
    private readonly IServiceProvider _services;
    private readonly ILogger<LapsedNodeStakes> _log;

    /// <summary>Sweeps the stakes of the nodes this node reports lapsed.</summary>
    public LapsedNodeStakes(ClusterNode node, IServiceProvider services, ILogger<LapsedNodeStakes> log)
    {
        _node = node;
        _services = services;
        _log = log;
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

    /// <summary>
    /// The open matches the dead node's rooms hold: those stored under its name, and those of the room
    /// instances it listed (a match stored before matches carried their node).
    /// </summary>
    public static async Task<IReadOnlyList<(Guid Instance, int Match)>> OpenMatchesAsync(LapsedNode lapsed, MatchStakeStore store)
    {
        var open = new List<(Guid, int)>(await store.OpenMatchesOfNodeAsync(lapsed.NodeId).ConfigureAwait(false));
        foreach (var room in lapsed.Rooms.Where(r => r.InstanceId != Guid.Empty))
        {
            open.AddRange((await store.OpenMatchesAsync(room.InstanceId).ConfigureAwait(false)).Select(m => (room.InstanceId, m)));
        }

        return open.Distinct().ToList();
    }

    /// <summary>Returns the stakes of the dead node's open matches; answers the KES returned now.</summary>
    public static async Task<long> SweepAsync(LapsedNode lapsed, IReadOnlyList<(Guid Instance, int Match)> open, IMatchSettlement settlement, ILogger log,
        CancellationToken cancellationToken = default)
    {
        long returned = 0;
        foreach (var (instance, match) in open.Where(m => m.Instance != Guid.Empty))
        {
            var result = await settlement.ReturnStakesAsync(instance, match, $"node '{lapsed.NodeId}' stopped before the match had a result", cancellationToken).ConfigureAwait(false);
            if (result.Settled)
            {
                returned += result.AmountKes;
                log.LogInformation("[Cluster] Room instance {Instance} of node '{Node}', match {Match}: {Message}", MatchStakeStore.Key(instance), lapsed.NodeId, match, result.Message);
            }
        }

        return returned;
    }

    private void OnLapsed(LapsedNode lapsed) => _ = SweepQuietlyAsync(lapsed);

    private async Task SweepQuietlyAsync(LapsedNode lapsed)
    {
        var settlement = _services.GetService<IMatchSettlement>();
        var store = _services.GetService<MatchStakeStore>();
        if (settlement is null || store is null)
        {
            if (lapsed.Rooms.Count > 0)
            {
                _log.LogWarning("[Cluster] Node '{Node}' left {Rooms} rooms and this server settles no stakes; nothing to return.", lapsed.NodeId, lapsed.Rooms.Count);
            }

            return;
        }

        try
        {
            var open = await OpenMatchesAsync(lapsed, store).ConfigureAwait(false);
            var returned = await SweepAsync(lapsed, open, settlement, _log).ConfigureAwait(false);
            _log.LogWarning("[Cluster] Returned {Amount} KES of stakes held in the rooms of node '{Node}'.", returned, lapsed.NodeId);
        }
        catch (Exception e)
        {
            // Left open, the stakes wait for an operator (or the next start of any node); they are never paid twice.
            _log.LogError(e, "[Cluster] Could not return the stakes of node '{Node}' — Needs reconciliation", lapsed.NodeId);
        }
    }
}
