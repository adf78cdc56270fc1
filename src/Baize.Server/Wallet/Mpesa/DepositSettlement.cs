using System.Data.Common;
using Baize.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Wallet.Mpesa;

/// <summary>
/// Where a provider reports a deposit's result. A deposit is credited once: the pending row is
/// claimed by a conditional update, and the receipt number is unique in the deposits and in the
/// ledger, so a callback that arrives twice (or for a second deposit) credits nothing more.
/// </summary>
public sealed class DepositSettlement
{
    private readonly WalletLedger _ledger;
    private readonly PayoutNumbers _payoutNumbers;
    private readonly ILogger<DepositSettlement> _log;

    public DepositSettlement(WalletLedger ledger, PayoutNumbers payoutNumbers, ILogger<DepositSettlement> log)
    {
        _ledger = ledger;
        _payoutNumbers = payoutNumbers;
        _log = log;
    }

    /// <summary>Credits the deposit; false when it was already settled, is unknown, or the receipt was used.</summary>
    public async Task<bool> CompleteAsync(string depositId, string receipt)
    {
        try
        {
            await using var tx = await _ledger.BeginAsync().ConfigureAwait(false);
            var session = tx.Session;
            var deposit = await session.QuerySingleAsync(
                "SELECT wallet_id, amount, phone FROM wallet_deposits WHERE deposit_id = @d AND status = 'pending'",
                r => new Tuple<string, long, string>(r.GetString(0), r.GetInt64(1), r.GetString(2)), ("@d", depositId)).ConfigureAwait(false);
            if (deposit is null)
            {
                _log.LogInformation("[Wallet] Deposit {Deposit} result ignored: not pending", depositId);
                return false;
            }

            var claimed = await session.ExecuteAsync(
                "UPDATE wallet_deposits SET status = 'completed', receipt = @r, settled_at = @now WHERE deposit_id = @d AND status = 'pending'",
                ("@r", receipt), ("@now", _ledger.Now), ("@d", depositId)).ConfigureAwait(false);
            if (claimed != 1)
            {
                return false;
            }

            await _ledger.MoveAsync(session, SystemWallets.MpesaExternal, deposit.Item1, deposit.Item2, TransferKinds.Deposit, "M-Pesa deposit", receipt).ConfigureAwait(false);
            // M-Pesa confirmed the payer holds this phone: a wallet without a payout number takes it.
            // A wallet that has one keeps it; a deposit never changes where money goes.
            var adopted = await _payoutNumbers.SetFirstAsync(session, deposit.Item1, deposit.Item3, PayoutNumbers.Deposit).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            if (adopted)
            {
                _log.LogInformation("[Wallet] Wallet {Wallet} pays out to {Phone}, the number of its first deposit", deposit.Item1, PhoneNumbers.Mask(deposit.Item3));
            }

            _log.LogInformation("[Wallet] Deposit {Deposit} of {Amount} KES credited to {Wallet}", depositId, deposit.Item2, deposit.Item1);
            return true;
        }
        catch (DbException e) when (WalletLedger.IsUniqueViolation(e))
        {
            _log.LogWarning("[Wallet] Deposit {Deposit} result ignored: its receipt was already credited", depositId);
            return false;
        }
        catch (WalletLimitException e)
        {
            // Nothing was committed: the deposit stays pending for the operator to look at.
            _log.LogError("[Wallet] Deposit {Deposit} not credited: {Reason}", depositId, e.Message);
            return false;
        }
    }

    /// <summary>Payment prompts (not payment links) still waiting for their result.</summary>
    public Task<List<MpesaPaymentRequest>> PendingPromptsAsync() =>
        _ledger.Database.QueryAsync(
            "SELECT deposit_id, phone, amount FROM wallet_deposits WHERE status = 'pending' AND channel = 'stk' ORDER BY created_at",
            r => new MpesaPaymentRequest(r.GetString(0), r.GetString(1), r.GetInt64(2)));

    /// <summary>The payer declined or the prompt timed out: nothing is credited.</summary>
    public async Task<bool> FailAsync(string depositId) =>
        await _ledger.Database.ExecuteAsync(
            "UPDATE wallet_deposits SET status = 'failed', settled_at = @now WHERE deposit_id = @d AND status = 'pending'",
            ("@now", _ledger.Now), ("@d", depositId)).ConfigureAwait(false) == 1;
}
