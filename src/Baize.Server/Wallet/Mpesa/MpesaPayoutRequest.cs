/*
 * Carries a withdrawal to the provider; later status checks reuse WithdrawalId.
 */
namespace Baize.Server.Wallet.Mpesa;

public sealed record MpesaPayoutRequest(string WithdrawalId, string Phone, long Amount);
