using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet.Mpesa;

/// <summary>
/// The default provider: no money moves outside the ledger. A payment prompt is "answered" after the
/// configured delay (or when a test calls <see cref="CompletePendingAsync"/>); payouts succeed unless
/// the number is scripted to fail or to stay unanswered.
/// </summary>
public sealed class SandboxMpesaProvider : IMpesaProvider, IDisposable
{
    private readonly DepositSettlement _settlement;
    private readonly TimeProvider _time;
    private readonly SandboxMpesaSettings _settings;
    private readonly ILogger<SandboxMpesaProvider> _log;
    private readonly ConcurrentDictionary<string, ITimer> _timers = new();
    private readonly ConcurrentDictionary<string, string> _receipts = new();
    private readonly ConcurrentDictionary<string, PayoutStatus> _scriptedPayouts = new();
    private readonly ConcurrentDictionary<string, PayoutStatus> _payouts = new();

    public SandboxMpesaProvider(DepositSettlement settlement, TimeProvider time, IOptions<WalletSettings> settings, ILogger<SandboxMpesaProvider> log)
    {
        _settlement = settlement;
        _time = time;
        _settings = settings.Value.Sandbox;
        _log = log;
        foreach (var phone in _settings.FailingPayoutPhones)
        {
            _scriptedPayouts[phone] = PayoutStatus.Failed;
        }

        foreach (var phone in _settings.UnknownPayoutPhones)
        {
            _scriptedPayouts[phone] = PayoutStatus.Unknown;
        }
    }

    public string Name => "Sandbox";

    public Task<bool> RequestPaymentAsync(MpesaPaymentRequest request, CancellationToken cancellationToken)
    {
        _receipts[request.DepositId] = NewReceipt();
        if (_settings.AutoCompleteDeposits)
        {
            var timer = _time.CreateTimer(_ => _ = CompleteFromTimerAsync(request.DepositId), null, _settings.DepositDelay, Timeout.InfiniteTimeSpan);
            _timers[request.DepositId] = timer;
        }

        _log.LogInformation("[Sandbox M-Pesa] Payment prompt for deposit {Deposit} sent to {Phone}", request.DepositId, PhoneNumbers.Mask(request.Phone));
        return Task.FromResult(true);
    }

    /// <summary>The sandbox forgot its prompts with the old process: it answers them again after the delay.</summary>
    public async Task ResumeAsync(IReadOnlyList<MpesaPaymentRequest> pending, CancellationToken cancellationToken)
    {
        foreach (var request in pending)
        {
            await RequestPaymentAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    public async Task<bool> ConfirmCheckoutAsync(MpesaPaymentRequest request, CancellationToken cancellationToken) =>
        await _settlement.CompleteAsync(request.DepositId, _receipts.GetOrAdd(request.DepositId, _ => NewReceipt())).ConfigureAwait(false);

    /// <summary>Answers a pending prompt now, as the phone would; true when this credited the deposit.</summary>
    public async Task<bool> CompletePendingAsync(string depositId)
    {
        if (!_receipts.TryGetValue(depositId, out var receipt))
        {
            return false;
        }

        if (_timers.TryRemove(depositId, out var timer))
        {
            await timer.DisposeAsync().ConfigureAwait(false);
        }

        return await _settlement.CompleteAsync(depositId, receipt).ConfigureAwait(false);
    }

    /// <summary>Makes the payouts to this number end as given (tests; Unknown leaves them to a status check).</summary>
    public void ScriptPayout(string phone, PayoutStatus status) => _scriptedPayouts[phone] = status;

    /// <summary>What a later status check reports for a payout that ended unanswered.</summary>
    public void SettleUnknownPayout(string withdrawalId, PayoutStatus status) => _payouts[withdrawalId] = status;

    public Task<PayoutStatus> PayOutAsync(MpesaPayoutRequest request, CancellationToken cancellationToken)
    {
        var status = _scriptedPayouts.TryGetValue(request.Phone, out var scripted) ? scripted : PayoutStatus.Paid;
        _payouts.TryAdd(request.WithdrawalId, status);
        _log.LogInformation("[Sandbox M-Pesa] Payout {Withdrawal} of {Amount} KES to {Phone}: {Status}", request.WithdrawalId, request.Amount, PhoneNumbers.Mask(request.Phone), status);
        return Task.FromResult(status);
    }

    public Task<PayoutStatus> QueryPayoutAsync(string withdrawalId, CancellationToken cancellationToken) =>
        Task.FromResult(_payouts.TryGetValue(withdrawalId, out var status) ? status : PayoutStatus.Unknown);

    public void Dispose()
    {
        foreach (var timer in _timers.Values)
        {
            timer.Dispose();
        }

        _timers.Clear();
    }

    private static string NewReceipt() => "SBX" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5));

    private async Task CompleteFromTimerAsync(string depositId)
    {
        try
        {
            _timers.TryRemove(depositId, out _);
            if (_receipts.TryGetValue(depositId, out var receipt))
            {
                await _settlement.CompleteAsync(depositId, receipt).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // The deposit stays pending and can be completed again; nothing is lost.
            _log.LogError(e, "[Sandbox M-Pesa] Completing deposit {Deposit} failed", depositId);
        }
    }
}
