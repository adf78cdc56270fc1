using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// Pays a staked match's winner or gives every stake back, by the server alone and once: the match row
/// moves out of "open" in the same transaction as the money, and each ledger row carries a reference
/// (the match for the prize, the match and payer for a stake) that the ledger takes once per kind.
/// The prize is <see cref="WalletSettings.PayoutPercent"/> % of the stakes held, in whole KES rounded
/// down (integer arithmetic: two stakes of 15 pay 25). A match that does not hold both players'
/// stakes pays nobody: its stakes go back.
/// </summary>
public sealed class MatchSettlement : IMatchSettlement
{
    private const int Attempts = 3;

    private readonly WalletLedger _ledger;
    private readonly HouseWallet _house;
    private readonly MatchStakeStore _store;
    private readonly WalletSettings _settings;
    private readonly ILogger<MatchSettlement> _log;

    public MatchSettlement(WalletLedger ledger, HouseWallet house, MatchStakeStore store, IOptions<WalletSettings> settings, ILogger<MatchSettlement> log)
    {
        _ledger = ledger;
        _house = house;
        _store = store;
        _settings = settings.Value;
        _log = log;
    }

    /// <summary>The prize of a pot: the configured share, rounded down to whole KES.</summary>
    public static long PrizeOf(long pot, int percent) => checked(pot * percent) / 100;

    public static string PrizeReference(Guid instance, int match) =>
        "stakes:" + MatchStakeStore.Key(instance) + ":" + match.ToString(CultureInfo.InvariantCulture);

    public static string StakeReference(Guid instance, int match, string account) =>
        "stake:" + MatchStakeStore.Key(instance) + ":" + match.ToString(CultureInfo.InvariantCulture) + ":" + account;

    public Task<MatchSettlementResult> PayWinnerAsync(Guid roomInstanceId, int matchNumber, string winnerUserId, string reason, CancellationToken cancellationToken = default) =>
        WithRetriesAsync(() => PayOnceAsync(roomInstanceId, matchNumber, winnerUserId, reason), cancellationToken);

    public Task<MatchSettlementResult> ReturnStakesAsync(Guid roomInstanceId, int matchNumber, string reason, CancellationToken cancellationToken = default) =>
        WithRetriesAsync(() => ReturnOnceAsync(roomInstanceId, matchNumber, StakedMatchStates.Returned, reason, null), cancellationToken);

    /// <summary>
    /// Calls the match off before its break: every stake paid goes back and no later stake is taken. The
    /// row is made when no stake was paid yet, so the other player's charge is refused too.
    /// </summary>
    public Task<MatchSettlementResult> CallOffAsync(Guid roomInstanceId, int matchNumber, string roomName, int tableId, long stake, string nodeId, string reason) =>
        WithRetriesAsync(() => ReturnOnceAsync(roomInstanceId, matchNumber, StakedMatchStates.CalledOff, reason, (roomName, tableId, stake, nodeId)), CancellationToken.None);

    /// <summary>Calls the match off only while it lacks a stake (judged under the match's lock): a match whose two stakes are in goes on.</summary>
    public Task<MatchSettlementResult> CallOffIfShortAsync(Guid roomInstanceId, int matchNumber, string reason) =>
        WithRetriesAsync(() => ReturnOnceAsync(roomInstanceId, matchNumber, StakedMatchStates.CalledOff, reason, null, onlyIfShort: true), CancellationToken.None);

    private async Task<MatchSettlementResult> PayOnceAsync(Guid instance, int match, string winner, string reason)
    {
        await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        var row = await _store.LockAsync(session, instance, match).ConfigureAwait(false);
        if (row is null)
        {
            return new MatchSettlementResult(false, 0, $"No stake was paid into match {match} of room instance {MatchStakeStore.Key(instance)}.");
        }

        if (row.State != StakedMatchStates.Open)
        {
            return new MatchSettlementResult(false, 0, $"Match {match} of room '{row.RoomName}' was already settled ({row.State}).");
        }

        var stakes = await _store.StakesAsync(session, instance, match).ConfigureAwait(false);
        var winnerStake = stakes.FirstOrDefault(s => s.AccountId == winner);
        if (stakes.Count < 2 || winnerStake is null)
        {
            // Played without both stakes held: not a staked match, so it pays nobody.
            await tx.DisposeAsync().ConfigureAwait(false);
            return await ReturnOnceAsync(instance, match, StakedMatchStates.Returned, reason + "; not both stakes were held, so the stakes went back", null).ConfigureAwait(false);
        }

        var pot = stakes.Aggregate(0L, (sum, s) => checked(sum + s.Amount));
        var prize = PrizeOf(pot, _settings.PayoutPercent);
        await _store.SettleAsync(session, instance, match, StakedMatchStates.Paid, winner, prize, reason, _ledger.Now).ConfigureAwait(false);
        if (prize > 0)
        {
            var narrative = "Winnings for table " + row.TableId.ToString(CultureInfo.InvariantCulture);
            if (await _ledger.MoveAsync(session, _house.Id, winnerStake.WalletId, prize, TransferKinds.Payout, narrative, PrizeReference(instance, match)).ConfigureAwait(false) is null)
            {
                _log.LogError("[Stakes] The house cannot pay {Prize} KES for match {Match} of room '{Room}' — winner NOT paid. Needs reconciliation.", prize, match, row.RoomName);
                return new MatchSettlementResult(false, 0, "The house wallet cannot pay the prize yet; the match stays open for a later settlement.");
            }
        }

        await tx.CommitAsync().ConfigureAwait(false);
        _log.LogInformation("[Stakes] Match {Match} of room '{Room}': paid {Prize} KES of a {Pot} KES pot to {Winner} ({Reason})", match, row.RoomName, prize, pot, winner, reason);
        return new MatchSettlementResult(true, prize, $"Paid {prize} KES of a {pot} KES pot to {winner}.");
    }

    private async Task<MatchSettlementResult> ReturnOnceAsync(Guid instance, int match, string state, string reason, (string Room, int Table, long Stake, string Node)? create,
        bool onlyIfShort = false)
    {
        await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
        var session = tx.Session;
        if (create is { } c)
        {
            await _store.OpenAsync(session, instance, match, c.Room, c.Table, c.Stake, c.Node, _ledger.Now).ConfigureAwait(false);
        }

        var row = await _store.LockAsync(session, instance, match).ConfigureAwait(false);
        if (row is null)
        {
            return new MatchSettlementResult(false, 0, $"No stake was paid into match {match} of room instance {MatchStakeStore.Key(instance)}.");
        }

        if (row.State != StakedMatchStates.Open)
        {
            return new MatchSettlementResult(false, 0, $"Match {match} of room '{row.RoomName}' was already settled ({row.State}).");
        }

        var stakes = await _store.StakesAsync(session, instance, match).ConfigureAwait(false);
        if (onlyIfShort && stakes.Count >= 2)
        {
            return new MatchSettlementResult(false, 0, $"Both stakes of match {match} of room '{row.RoomName}' are in; it goes on.");
        }

        await _store.LockWalletsAsync(session, stakes.Select(s => s.WalletId)).ConfigureAwait(false);
        await _store.SettleAsync(session, instance, match, state, null, 0, reason, _ledger.Now).ConfigureAwait(false);
        long returned = 0;
        var narrative = "Stake returned: table " + row.TableId.ToString(CultureInfo.InvariantCulture);
        foreach (var stake in stakes)
        {
            if (await _ledger.MoveAsync(session, _house.Id, stake.WalletId, stake.Amount, TransferKinds.StakeReturn, narrative, StakeReference(instance, match, stake.AccountId)).ConfigureAwait(false) is null)
            {
                _log.LogError("[Stakes] The house cannot return {Amount} KES to {Account} for match {Match} of room '{Room}'. Needs reconciliation.", stake.Amount, stake.AccountId, match, row.RoomName);
                return new MatchSettlementResult(false, 0, "The house wallet cannot return the stakes yet; the match stays open for a later settlement.");
            }

            returned = checked(returned + stake.Amount);
        }

        await tx.CommitAsync().ConfigureAwait(false);
        _log.LogInformation("[Stakes] Match {Match} of room '{Room}' {State}: {Amount} KES of stakes returned ({Reason})", match, row.RoomName, state, returned, reason);
        return new MatchSettlementResult(true, returned, $"Returned {returned} KES in {stakes.Count} stake(s).");
    }

    /// <summary>Runs a settlement again after a database conflict (a deadlock or serialisation refusal on PostgreSQL).</summary>
    private async Task<MatchSettlementResult> WithRetriesAsync(Func<Task<MatchSettlementResult>> settle, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                return await settle().ConfigureAwait(false);
            }
            catch (DbException e) when (WalletLedger.IsUniqueViolation(e))
            {
                // The ledger already holds this reference: the money moved once before.
                return new MatchSettlementResult(false, 0, "Already settled.");
            }
            catch (DbException e) when (attempt < Attempts)
            {
                _log.LogWarning(e, "[Stakes] A settlement met a conflict; trying again (attempt {Attempt})", attempt);
                await Task.Delay(TimeSpan.FromMilliseconds(50 * attempt), cancellationToken).ConfigureAwait(false);
            }
        }
    }
}
