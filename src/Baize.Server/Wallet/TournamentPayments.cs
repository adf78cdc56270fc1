using System.Data.Common;
using Baize.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Wallet;

/// <summary>
/// The money of tournaments, moved by the server alone: a stake from the entrant's wallet to the house
/// when the seat is taken, and from the house a stake's return, the champion's prize and the
/// runner-up's refund. Each is one ledger row whose kind and reference the ledger holds once, so a
/// payment asked for twice (a retry, a restart halfway) is made once.
/// </summary>
public sealed class TournamentPayments
{
    private readonly WalletLedger _ledger;
    private readonly HouseWallet _house;
    private readonly ILogger<TournamentPayments> _log;

    public TournamentPayments(WalletLedger ledger, HouseWallet house, ILogger<TournamentPayments> log)
    {
        _ledger = ledger;
        _house = house;
        _log = log;
    }

    public static string EntryReference(string tournamentId, long entryId) =>
        "tournament:" + tournamentId + ":entry:" + entryId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string PlaceReference(string tournamentId, string place) => "tournament:" + tournamentId + ":" + place;

    /// <summary>
    /// Charges the stake inside the caller's transaction (which also seats the player), so a seat is
    /// never held unpaid. Null when the wallet lacks the money; the caller then must not commit.
    /// </summary>
    public Task<long?> ChargeStakeAsync(SqlSession session, string walletId, long amount, string tournamentId, long entryId, string narrative) =>
        _ledger.MoveAsync(session, walletId, _house.Id, amount, TransferKinds.TournamentStake, narrative, EntryReference(tournamentId, entryId));

    /// <summary>Gives an entry's stake back to the player's wallet, once.</summary>
    public Task<TournamentPaymentResult> ReturnStakeAsync(string accountId, long amount, string tournamentId, long entryId, string narrative) =>
        PayFromHouseAsync(accountId, amount, TransferKinds.TournamentReturn, EntryReference(tournamentId, entryId), narrative);

    /// <summary>Pays a place's prize ("champion", "runner-up") of the tournament, once.</summary>
    public Task<TournamentPaymentResult> PayPlaceAsync(string accountId, long amount, string tournamentId, string place, string narrative) =>
        PayFromHouseAsync(accountId, amount, TransferKinds.TournamentPrize, PlaceReference(tournamentId, place), narrative);

    private async Task<TournamentPaymentResult> PayFromHouseAsync(string accountId, long amount, string kind, string reference, string narrative)
    {
        if (amount <= 0)
        {
            return TournamentPaymentResult.AlreadyPaid;
        }

        var wallet = await _ledger.FindByOwnerAsync(accountId).ConfigureAwait(false);
        if (wallet is null)
        {
            _log.LogError("[Tournament] {Account} has no wallet for {Amount} KES ({Reference}). Needs reconciliation", accountId, amount, reference);
            return TournamentPaymentResult.NoWallet;
        }

        try
        {
            await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
            if (await tx.Session.ScalarInt64Async(
                    "SELECT COUNT(*) FROM wallet_transfers WHERE kind = @k AND reference = @r", ("@k", kind), ("@r", reference)).ConfigureAwait(false) > 0)
            {
                return TournamentPaymentResult.AlreadyPaid;
            }

            if (await _ledger.MoveAsync(tx.Session, _house.Id, wallet.WalletId, amount, kind, narrative, reference).ConfigureAwait(false) is null)
            {
                _log.LogError("[Tournament] The house cannot pay {Amount} KES to {Account} ({Reference}) yet: winner NOT paid; fund it with 'wallet house fund'", amount, accountId, reference);
                return TournamentPaymentResult.HouseShort;
            }

            await tx.CommitAsync().ConfigureAwait(false);
        }
        catch (DbException e) when (WalletLedger.IsUniqueViolation(e))
        {
            // A concurrent twin made it first: the ledger holds one row per kind and reference.
            return TournamentPaymentResult.AlreadyPaid;
        }

        _log.LogInformation("[Tournament] Transfer OK — {Amount} to {Account} ({Reference})", amount, accountId, reference);
        return TournamentPaymentResult.Paid;
    }
}
