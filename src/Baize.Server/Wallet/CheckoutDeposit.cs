namespace Baize.Server.Wallet;

/// <summary>A deposit started by a payment link, as the checkout page sees it.</summary>
public sealed record CheckoutDeposit(string DepositId, string WalletId, long Amount, string Phone, string Status, string? RedirectUrl, long CreatedAt);
