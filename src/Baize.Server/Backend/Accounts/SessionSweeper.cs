/*
 * Wakes once per configured interval and has SessionStore delete the rows whose expiry has passed.
 * A failed sweep is logged and the loop waits for the next tick, so rows it left behind are picked
 * up then.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend.Accounts;

/// <summary>Deletes expired session tickets now and then; expired ones are already refused on use.</summary>
public sealed class SessionSweeper : BackgroundService
{
    private readonly SessionStore _sessions;
    private readonly TimeProvider _time;
    private readonly ILogger<SessionSweeper> _log;
    private readonly TimeSpan _interval;

    public SessionSweeper(SessionStore sessions, TimeProvider time, IOptions<BackendSettings> settings, ILogger<SessionSweeper> log)
    {
        _sessions = sessions;
        _time = time;
        _log = log;
        _interval = settings.Value.SessionSweepInterval;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first tick comes one full interval after start, so nothing is swept at startup. The
        // timer runs on the injected TimeProvider, and its constructor throws on a zero interval.
        using var timer = new PeriodicTimer(_interval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                // Catching inside the loop keeps one failed delete from ending it; cancellation
                // passes through to the outer catch.
                try
                {
                    var removed = await _sessions.DeleteExpiredAsync().ConfigureAwait(false);
                    _log.LogDebug("Removed {Count} expired sessions", removed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogWarning(e, "Sweeping expired sessions failed; will try again");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Shutting down.
        }
    }
}
