using Baize.Game.Tournament;
using Baize.Server.Referee;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Wallet;

/// <summary>
/// Settles a stored dispute for an operator (the "wallet disputes" command and the console): pays one of
/// its two players, or returns both stakes, through <see cref="IMatchSettlement"/>. The dispute is claimed
/// first, so it is settled once; a settlement that moved no money hands the claim back and says so.
/// A tournament's sub-room holds no table stakes: its dispute decides the pairing through
/// <see cref="ITournamentMatchSettlement"/> instead, and never touches a table's stakes.
/// </summary>
public sealed class DisputeSettler
{
    private readonly DisputeStore _store;
    private readonly IMatchSettlement? _settlement;
    private readonly ITournamentMatchSettlement? _tournaments;
    private readonly TimeProvider _time;
    private readonly ILogger<DisputeSettler> _log;

    public DisputeSettler(DisputeStore store, TimeProvider time, ILogger<DisputeSettler> log, IMatchSettlement? settlement = null,
        ITournamentMatchSettlement? tournaments = null)
    {
        _tournaments = tournaments;
        _store = store;
        _time = time;
        _log = log;
        _settlement = settlement;
    }

    /// <summary>False until a settlement of match stakes is registered; settling then refuses and moves nothing.</summary>
    public bool Available => _settlement is not null;

    /// <summary>Pays <paramref name="payTo"/> (one of the dispute's players), or with null returns both stakes.</summary>
    public async Task<DisputeSettlementOutcome> SettleAsync(long id, string? payTo, string by, CancellationToken cancellationToken = default)
    {
        var before = await _store.FindAsync(id).ConfigureAwait(false);
        if (before is null)
        {
            return Refused($"There is no dispute {id}.", null);
        }

        var tournamentMatch = TournamentRooms.TryParseSubRoom(before.RoomName, out _, out _, out _);
        if (tournamentMatch ? _tournaments is null : _settlement is null)
        {
            return Refused($"Dispute {id} stays open: settlement is not available on this server.", before);
        }

        if (before.State is DisputeState.PaidToWinner or DisputeState.StakesReturned)
        {
            return Refused($"Dispute {id} is already settled ({before.SettlementText}); nothing was done.", before);
        }

        if (payTo is not null && !before.PlayerUserIds.Contains(payTo, StringComparer.Ordinal))
        {
            return Refused($"{payTo} is not one of dispute {id}'s players ({before.Players}); nothing was done.", before);
        }

        var claim = Guid.NewGuid().ToString("N");
        if (!await _store.TryClaimAsync(id, claim, by, Now).ConfigureAwait(false))
        {
            var now = await _store.FindAsync(id).ConfigureAwait(false);
            return Refused($"Dispute {id} is {(now?.State == DisputeState.Settling ? "being settled" : "already settled")} ({now?.SettlementText}); nothing was done.", now);
        }

        var reason = $"dispute {id} settled by {by}";
        MatchSettlementResult result;
        try
        {
            result = tournamentMatch
                ? await _tournaments!.SettleDisputedMatchAsync(before.RoomName, payTo, reason).ConfigureAwait(false)
                : payTo is null
                ? await _settlement!.ReturnStakesAsync(before.RoomInstanceId, before.MatchNumber, reason, cancellationToken).ConfigureAwait(false)
                : await _settlement!.PayWinnerAsync(before.RoomInstanceId, before.MatchNumber, payTo, reason, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "[Wallet] Needs reconciliation: the settlement of dispute {Dispute} failed; it stays open", id);
            await _store.ReleaseAsync(id, claim).ConfigureAwait(false);
            return new DisputeSettlementOutcome(false, true, $"Dispute {id} stays open: the settlement failed (see the server's log).", before, await _store.FindAsync(id).ConfigureAwait(false));
        }

        if (!result.Settled)
        {
            await _store.ReleaseAsync(id, claim).ConfigureAwait(false);
            return new DisputeSettlementOutcome(false, true, $"Dispute {id} stays open: the settlement moved no money ({result.Message}).", before, await _store.FindAsync(id).ConfigureAwait(false));
        }

        var state = payTo is null ? DisputeState.StakesReturned : DisputeState.PaidToWinner;
        if (!await _store.CompleteAsync(id, claim, state, payTo, result.AmountKes, Now, result.Message).ConfigureAwait(false))
        {
            // Only a claim older than the stale limit can be taken over; the money has moved all the same.
            _log.LogError("[Wallet] Dispute {Dispute}: {Amount} KES moved, but its claim was taken over before it could be marked settled", id, result.AmountKes);
        }

        var after = await _store.FindAsync(id).ConfigureAwait(false);
        var done = tournamentMatch
            ? $"Dispute {id} settled: {result.Message}"
            : payTo is null
            ? $"Dispute {id} settled: stakes returned, {result.AmountKes} KES in all ({result.Message})."
            : $"Dispute {id} settled: paid {result.AmountKes} KES to {payTo} ({result.Message}).";
        _log.LogInformation("[Wallet] {Line}", done);
        return new DisputeSettlementOutcome(true, true, done, before, after);
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static DisputeSettlementOutcome Refused(string message, StoredDispute? dispute) => new(false, false, message, dispute, dispute);
}
