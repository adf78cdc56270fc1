namespace Baize.Server.Wallet.Mpesa;

/// <summary>
/// The mobile-money seam. Payment results arrive later, through <see cref="DepositSettlement"/>; a
/// payout answers at once when it can, and <see cref="PayoutStatus.Unknown"/> when it cannot say,
/// in which case <see cref="QueryPayoutAsync"/> settles it later. Calls are keyed by the wallet's own
/// deposit and withdrawal ids, so a repeated call never pays twice at the provider.
/// </summary>
public interface IMpesaProvider
{
    string Name { get; }

    /// <summary>Sends the payment prompt to the payer's phone; false when the provider refused it.</summary>
    Task<bool> RequestPaymentAsync(MpesaPaymentRequest request, CancellationToken cancellationToken);

    /// <summary>The payer confirmed on the checkout page of a payment link.</summary>
    Task<bool> ConfirmCheckoutAsync(MpesaPaymentRequest request, CancellationToken cancellationToken);

    Task<PayoutStatus> PayOutAsync(MpesaPayoutRequest request, CancellationToken cancellationToken);

    Task<PayoutStatus> QueryPayoutAsync(string withdrawalId, CancellationToken cancellationToken);

    /// <summary>At start: the payment prompts still pending from before, whose results must still be collected.</summary>
    Task ResumeAsync(IReadOnlyList<MpesaPaymentRequest> pending, CancellationToken cancellationToken);
}
