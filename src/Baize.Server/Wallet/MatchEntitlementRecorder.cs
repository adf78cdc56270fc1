using System.Threading.Channels;
using Baize.Server.Relay;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// Turns the relay's match outcomes into payout entitlements. For a 1v1 room that ended with a
/// winner, each player's latest table stake to the house (narrative "Opening table …") not yet
/// counted for another match, paid within the stake window before the end, goes into the pot; the winner may then draw the configured share
/// of it, rounded down, once. Only the referee's outcomes count: a player's own match-over claim never moves
/// money. Outcomes arrive on a room's loop, so they are queued, never written there.
/// </summary>
public sealed class MatchEntitlementRecorder : BackgroundService
{
    private readonly IMatchOutcomeLedger _outcomes;
    private readonly WalletLedger _ledger;
    private readonly HouseWallet _house;
    private readonly WalletSettings _settings;
    private readonly ILogger<MatchEntitlementRecorder> _log;
    private readonly Channel<(MatchOutcome Outcome, TaskCompletionSource Done)> _queue =
        Channel.CreateUnbounded<(MatchOutcome, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
    private Task _lastQueued = Task.CompletedTask;

    public MatchEntitlementRecorder(IMatchOutcomeLedger outcomes, WalletLedger ledger, HouseWallet house, IOptions<WalletSettings> settings, ILogger<MatchEntitlementRecorder> log)
    {
        _outcomes = outcomes;
        _ledger = ledger;
        _house = house;
        _settings = settings.Value;
        _log = log;
        _outcomes.OutcomeRecorded += Enqueue;
    }

    public static string EntitlementIdFor(Guid roomInstanceId) => "match:" + roomInstanceId.ToString("N");

    /// <summary>
    /// Waits (a few seconds at most) until every outcome recorded so far has been written: the winner's
    /// payout request arrives right after the match ends. After the wait it goes on without it.
    /// </summary>
    public async Task FlushAsync()
    {
        try
        {
            await Volatile.Read(ref _lastQueued).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("[Wallet] Match outcomes are still being recorded; judging a payout without them");
        }
    }

    public override void Dispose()
    {
        _outcomes.OutcomeRecorded -= Enqueue;
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var (outcome, done) in _queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await RecordAsync(outcome).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "[Wallet] Could not record the payout entitlement of room {Room}", outcome.RoomName);
                }
                finally
                {
                    done.TrySetResult();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }

    private void Enqueue(MatchOutcome outcome)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _lastQueued, done.Task);
        _queue.Writer.TryWrite((outcome, done));
    }

    private async Task RecordAsync(MatchOutcome outcome)
    {
        // A tournament's sub-room holds no table stakes: its result moves money only through the tournament.
        if (outcome.Judge != MatchOutcomeJudge.Referee || Baize.Game.Tournament.TournamentRooms.TryParseSubRoom(outcome.RoomName, out _, out _, out _) ||
            outcome.WinnerUserId is not { Length: > 0 } winner || outcome.PlayerUserIds.Count != 2 || !outcome.PlayerUserIds.Contains(winner))
        {
            return;
        }

        var id = EntitlementIdFor(outcome.RoomInstanceId);
        var to = outcome.RecordedAt.ToUnixTimeMilliseconds();
        var from = to - (long)_settings.StakeWindow.TotalMilliseconds;
        await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        if (await session.ScalarInt64Async("SELECT COUNT(*) FROM wallet_entitlements WHERE entitlement_id = @e", ("@e", id)).ConfigureAwait(false) > 0)
        {
            return;
        }

        // A match whose stakes the server charged is settled by MatchSettlement; it has no entitlement here.
        if (await session.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches WHERE room_instance = @i AND match_number = @m",
            ("@i", MatchStakeStore.Key(outcome.RoomInstanceId)), ("@m", outcome.MatchNumber)).ConfigureAwait(false) > 0)
        {
            return;
        }

        long pot = 0;
        foreach (var player in outcome.PlayerUserIds.Distinct(StringComparer.Ordinal))
        {
            var stake = await session.QuerySingleAsync(
                "SELECT t.transfer_id, t.amount FROM wallet_transfers t JOIN wallets w ON w.wallet_id = t.debit_wallet " +
                "WHERE w.owner_account = @a AND t.credit_wallet = @h AND t.kind = @k AND t.match_ref IS NULL AND t.created_at BETWEEN @from AND @to " +
                "AND t.narrative LIKE 'Opening table%' " +
                "ORDER BY t.transfer_id DESC LIMIT 1",
                r => new Tuple<long, long>(r.GetInt64(0), r.GetInt64(1)),
                ("@a", player), ("@h", _house.Id), ("@k", TransferKinds.Transfer), ("@from", from), ("@to", to)).ConfigureAwait(false);
            if (stake is null)
            {
                continue;
            }

            await session.ExecuteAsync("UPDATE wallet_transfers SET match_ref = @e WHERE transfer_id = @t", ("@e", id), ("@t", stake.Item1)).ConfigureAwait(false);
            pot = checked(pot + stake.Item2);
        }

        var amount = checked(pot * _settings.PayoutPercent) / 100;
        await session.ExecuteAsync(
            "INSERT INTO wallet_entitlements (entitlement_id, kind, winner_account, amount, paid_transfer_id, created_at) VALUES (@e, 'match', @w, @a, NULL, @now)",
            ("@e", id), ("@w", winner), ("@a", amount), ("@now", _ledger.Now)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        _log.LogInformation("[Wallet] Room {Room}: winner {Winner} may draw {Amount} KES of a {Pot} KES pot", outcome.RoomName, winner, amount, pot);
    }
}
