/*
 * Carries a deposit to the provider; DepositId keys its later settlement.
 */
namespace Baize.Server.Wallet.Mpesa;

public sealed record MpesaPaymentRequest(string DepositId, string Phone, long Amount);
