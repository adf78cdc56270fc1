namespace Baize.Game.Wallet;

/// <summary>Deployment values of the game's wallet screens; none is a secret.</summary>
public sealed class WalletOptions
{
    /// <summary>Mail domain of the "email" sent with deposits (the player's backend id before the "@").</summary>
    public string OperatorMailDomain { get; init; } = "players.baize.invalid";

    /// <summary>Mail domain of the "email" sent with withdrawals and payment links.</summary>
    public string PlaceholderMailDomain { get; init; } = "players.baize.invalid";

    /// <summary>Where the checkout page sends the payer afterwards; empty for none.</summary>
    public string CheckoutRedirectUrl { get; init; } = "";

    /// <summary>Seconds after the menu opens before the wallet is checked.</summary>
    public float MenuCheckDelay { get; init; } = 5f;

    /// <summary>The balance re-reads after a deposit: the first after this many seconds…</summary>
    public float PollInitialDelay { get; init; } = 5f;

    /// <summary>…then this far apart…</summary>
    public float PollInterval { get; init; } = 6f;

    /// <summary>…this many times.</summary>
    public int PollAttempts { get; init; } = 5;

    /// <summary>The withdrawal fee in KES, paid to the house after a payout.</summary>
    public long WithdrawalFee { get; init; } = 7;
}
