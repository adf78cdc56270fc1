using System.Threading.Channels;
using Baize.Server.Relay;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Referee;

/// <summary>
/// Writes every dispute the rooms' referees record into <see cref="DisputeStore"/>. Disputes arrive on a
/// referee's work item, so they are queued and written here, never there; a stop writes what is queued.
/// </summary>
public sealed class DisputeRecorder : BackgroundService
{
    private readonly MatchDisputeLedger _disputes;
    private readonly DisputeStore _store;
    private readonly ILogger<DisputeRecorder> _log;
    private readonly Channel<(MatchDispute Dispute, TaskCompletionSource Done)> _queue =
        Channel.CreateUnbounded<(MatchDispute, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _enqueueGate = new();
    private Task _lastQueued = Task.CompletedTask;

    public DisputeRecorder(RelayServer relay, DisputeStore store, ILogger<DisputeRecorder> log)
    {
        _disputes = relay.Disputes;
        _store = store;
        _log = log;
        _disputes.DisputeRecorded += Enqueue;
    }

    /// <summary>Waits until every dispute recorded so far has been written (or its write has failed).</summary>
    public Task FlushAsync() => Volatile.Read(ref _lastQueued);

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        _disputes.DisputeRecorded -= Enqueue;
        _queue.Writer.TryComplete();
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public override void Dispose()
    {
        _disputes.DisputeRecorded -= Enqueue;
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Not cancelled by the stop: the queue is completed then, and what it holds is still written.
        await foreach (var (dispute, done) in _queue.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
        {
            try
            {
                await _store.AddAsync(dispute).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogError(e, "[Referee] Could not store the dispute of room '{Room}' ({Instance}, match {Match}): {Kind} {Detail}",
                    dispute.RoomName, dispute.RoomInstanceId, dispute.MatchNumber, dispute.Kind, dispute.Detail);
            }
            finally
            {
                done.TrySetResult();
            }
        }
    }

    private void Enqueue(MatchDispute dispute)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Referees of several rooms record at once; the lock keeps the last queued write the last to finish.
        lock (_enqueueGate)
        {
            if (_queue.Writer.TryWrite((dispute, done)))
            {
                Volatile.Write(ref _lastQueued, done.Task);
                return;
            }
        }

        _log.LogError("[Referee] The server is stopping; the dispute of room '{Room}' ({Instance}) was not stored: {Kind} {Detail}",
            dispute.RoomName, dispute.RoomInstanceId, dispute.Kind, dispute.Detail);
    }
}
