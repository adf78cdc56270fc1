using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// Settles withdrawals whose payout ended without an answer by asking the provider for their status.
/// Only withdrawals older than a grace period are asked about, so a payout still in flight is never
/// taken for failed and reversed while the money is on its way.
/// </summary>
public sealed class WithdrawalReconciler : BackgroundService
{
    private static readonly TimeSpan _grace = TimeSpan.FromMinutes(2);
    private readonly WalletLedger _ledger;
    private readonly WalletService _wallet;
    private readonly IMpesaProvider _mpesa;
    private readonly TimeProvider _time;
    private readonly WalletSettings _settings;
    private readonly ILogger<WithdrawalReconciler> _log;

    public WithdrawalReconciler(WalletLedger ledger, WalletService wallet, IMpesaProvider mpesa, TimeProvider time, IOptions<WalletSettings> settings, ILogger<WithdrawalReconciler> log)
    {
        _ledger = ledger;
        _wallet = wallet;
        _mpesa = mpesa;
        _time = time;
        _settings = settings.Value;
        _log = log;
    }

    /// <summary>Checks every pending withdrawal at least <paramref name="minimumAge"/> old; returns how many were settled.</summary>
    public async Task<int> ReconcileAsync(TimeSpan minimumAge, CancellationToken cancellationToken = default)
    {
        var before = _ledger.Now - (long)minimumAge.TotalMilliseconds;
        var pending = await _ledger.Database.QueryAsync(
            "SELECT withdrawal_id FROM wallet_withdrawals WHERE status = 'pending' AND created_at <= @t ORDER BY created_at LIMIT 500",
            r => r.GetString(0), ("@t", before)).ConfigureAwait(false);
        var settled = 0;
        foreach (var id in pending)
        {
            var status = await _mpesa.QueryPayoutAsync(id, cancellationToken).ConfigureAwait(false);
            if (status != PayoutStatus.Unknown)
            {
                var result = await _wallet.SettleWithdrawalAsync(id, status).ConfigureAwait(false);
                _log.LogInformation("[Wallet] Status check settled withdrawal {Withdrawal}: {Status}", id, result);
                settled++;
            }
        }

        return settled;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_settings.ReconcileInterval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await ReconcileAsync(_grace, stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogError(e, "[Wallet] Withdrawal status check failed; trying again later");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }
}
