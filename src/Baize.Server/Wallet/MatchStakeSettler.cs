using System.Threading.Channels;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// Settles staked matches as the relay reports them, so no payout waits on a player's window: a result
/// of the room's referee pays its winner at once (unless the referee disputed the room, which an
/// operator settles); a room that closes returns the stakes of every match of it still open, a few
/// seconds later so that a result still on its way from the referee is paid first. At start, matches
/// left open by the last run (their rooms went with it) give their stakes back; on a cluster only those
/// whose room this node or a node no longer alive held. Reports arrive on a
/// room's loop, so they are queued here, never settled there.
/// </summary>
public sealed class MatchStakeSettler : BackgroundService
{
    private readonly IMatchOutcomeLedger _outcomes;
    private readonly IServiceProvider _services;
    private readonly MatchStakeStore _store;
    private readonly WalletLedger _ledger;
    private readonly WalletSettings _settings;
    private readonly ILogger<MatchStakeSettler> _log;
    private readonly Channel<(Func<Task> Work, TaskCompletionSource Done)> _queue =
        Channel.CreateUnbounded<(Func<Task>, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    private Task _lastQueued = Task.CompletedTask;
    private RelayServer? _relay;
    private int _disposed;

    public MatchStakeSettler(IMatchOutcomeLedger outcomes, IServiceProvider services, MatchStakeStore store, WalletLedger ledger,
        IOptions<WalletSettings> settings, ILogger<MatchStakeSettler> log)
    {
        _outcomes = outcomes;
        _services = services;
        _store = store;
        _ledger = ledger;
        _settings = settings.Value;
        _log = log;
        _outcomes.OutcomeRecorded += OnOutcome;
    }

    private IMatchSettlement Settlement => _services.GetRequiredService<IMatchSettlement>();

    /// <summary>Waits (a few seconds at most) until every result queued so far is settled: the winner asks right after the match ends.</summary>
    public async Task FlushAsync()
    {
        try
        {
            await Volatile.Read(ref _lastQueued).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("[Stakes] Results are still being settled; answering without them");
        }
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        _relay = _services.GetService<RelayServer>();
        if (_relay is not null)
        {
            _relay.RoomInstanceClosed += OnRoomClosed;
        }

        // Rooms live in memory: a match still open from before this start has lost its room if that room was
        // this node's, or a node's that is no longer alive. On a cluster a live node's matches are its own.
        var before = _ledger.Now;
        var nodes = _services.GetService<IStakedRoomNodes>();
        var live = nodes is null ? null : await nodes.LiveNodesAsync(cancellationToken).ConfigureAwait(false);
        foreach (var (instance, match, node) in await _store.OpenMatchesBeforeAsync(before).ConfigureAwait(false))
        {
            if (nodes is not null && node != nodes.NodeId && live!.Contains(node))
            {
                continue;
            }

            var result = await Settlement.ReturnStakesAsync(instance, match, "the server restarted before the match ended", cancellationToken).ConfigureAwait(false);
            _log.LogInformation("[Stakes] Left open by the last run: match {Match} of {Instance}: {Message}", match, MatchStakeStore.Key(instance), result.Message);
        }

        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Results already queued pay first; then, on a cluster, this node's rooms go with it and no survivor
        // sweeps a node that left in order, so it returns the stakes of its own matches still open itself.
        await FlushAsync().ConfigureAwait(false);
        if (_services.GetService<IStakedRoomNodes>() is { } nodes)
        {
            try
            {
                foreach (var (instance, match) in await _store.OpenMatchesOfNodeAsync(nodes.NodeId).ConfigureAwait(false))
                {
                    if (_relay?.Disputes.IsDisputed(instance) == true)
                    {
                        continue;
                    }

                    var result = await Settlement.ReturnStakesAsync(instance, match, "the server stopped before the match ended", cancellationToken).ConfigureAwait(false);
                    _log.LogInformation("[Stakes] Stopping: match {Match} of {Instance}: {Message}", match, MatchStakeStore.Key(instance), result.Message);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Left open, they are returned by the next node to start; never twice.
                _log.LogWarning(e, "[Stakes] Could not return this node's open stakes while stopping");
            }
        }

        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public override void Dispose()
    {
        // Registered as itself and as a hosted service: disposed twice.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _outcomes.OutcomeRecorded -= OnOutcome;
        if (_relay is not null)
        {
            _relay.RoomInstanceClosed -= OnRoomClosed;
        }

        _stopping.Cancel();
        _stopping.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var (work, done) in _queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogError(e, "[Stakes] A settlement failed — Needs reconciliation");
                }
                finally
                {
                    done.TrySetResult();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down; what is still open is returned at the next start.
        }
    }

    private void Enqueue(Func<Task> work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _lastQueued, done.Task);
        _queue.Writer.TryWrite((work, done));
    }

    private void OnOutcome(MatchOutcome outcome)
    {
        // A tournament's sub-room holds no table stakes; its result moves money only through the tournament.
        if (outcome.Judge != MatchOutcomeJudge.Referee || outcome.WinnerUserId is not { Length: > 0 } winner || !outcome.PlayerUserIds.Contains(winner) ||
            Baize.Game.Tournament.TournamentRooms.TryParseSubRoom(outcome.RoomName, out _, out _, out _))
        {
            return;
        }

        Enqueue(async () =>
        {
            if (_relay?.Disputes.IsDisputed(outcome.RoomInstanceId) == true)
            {
                _log.LogWarning("[Stakes] Room '{Room}' is disputed: its stakes wait for an operator", outcome.RoomName);
                return;
            }

            var result = await Settlement.PayWinnerAsync(outcome.RoomInstanceId, outcome.MatchNumber, winner, "the referee's result", _stopping.Token).ConfigureAwait(false);
            if (result.Settled)
            {
                _log.LogInformation("[Stakes] Room '{Room}' match {Match}: {Message}", outcome.RoomName, outcome.MatchNumber, result.Message);
            }
        });
    }

    private void OnRoomClosed(Room room)
    {
        var instance = room.InstanceId;
        var name = room.Name;
        _ = ReturnAfterAsync(instance, name);
    }

    private async Task ReturnAfterAsync(Guid instance, string name)
    {
        try
        {
            await Task.Delay(_settings.StakeReturnDelay, _stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        Enqueue(async () =>
        {
            if (_relay?.Disputes.IsDisputed(instance) == true)
            {
                _log.LogWarning("[Stakes] Room '{Room}' closed disputed: its stakes wait for an operator", name);
                return;
            }

            foreach (var match in await _store.OpenMatchesAsync(instance).ConfigureAwait(false))
            {
                var result = await Settlement.ReturnStakesAsync(instance, match, "the room closed before the match had a result", _stopping.Token).ConfigureAwait(false);
                _log.LogInformation("[Stakes] Room '{Room}' closed; match {Match}: {Message}", name, match, result.Message);
            }
        });
    }
}
