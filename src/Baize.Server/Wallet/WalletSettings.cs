namespace Baize.Server.Wallet;

/// <summary>Settings of the "Wallet" section. Amounts are whole KES.</summary>
public sealed class WalletSettings
{
    public const string Section = "Wallet";

    /// <summary>
    /// The key clients send in X-PlayFab-Secret. Empty: the title-data value "ServerAPIKey" is used;
    /// with neither set, every wallet call is refused as not configured.
    /// </summary>
    public string ServerApiKey { get; set; } = "";

    /// <summary>
    /// When true, each start writes what clients need into title data where it is missing: the house
    /// wallet as "Origin_Wallet" and a random "ServerAPIKey" (for a server the game starts on its own).
    /// </summary>
    public bool PublishTitleData { get; set; }

    /// <summary>The smallest amount of any transfer, deposit or withdrawal.</summary>
    public long MinAmount { get; set; } = 1;

    public long MaxTransferAmount { get; set; } = 1_000_000;

    public long MaxDepositAmount { get; set; } = 150_000;

    public long MaxWithdrawalAmount { get; set; } = 150_000;

    /// <summary>The most one "wallet house fund" command puts in.</summary>
    public long MaxFundingAmount { get; set; } = 10_000_000;

    /// <summary>
    /// No wallet holds more; a movement past it is refused. At most <see cref="WalletMigrations.BalanceBound"/>,
    /// which the tables enforce (and to whose negative the external counter-accounts may go).
    /// </summary>
    public long MaxBalance { get; set; } = 1_000_000_000_000;

    /// <summary>
    /// How many rows the house's balance is spread over (the house is their sum), so that concurrent
    /// stakes do not all queue for one row lock; the withdrawal hold and the M-Pesa counter-account are
    /// spread over as many, for the deposits, withdrawals and settlements. Raising it adds empty rows at the next start; lowering
    /// it only stops crediting the rows past it, which still count and still pay.
    /// </summary>
    public int HouseShards { get; set; } = 16;

    /// <summary>Withdrawals wait this long after the payout number was changed (see docs/wallet.md).</summary>
    public TimeSpan PayoutNumberHold { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Why these settings cannot run a wallet, or null.</summary>
    public string? Problem()
    {
        if (MaxBalance < 1 || MaxBalance > WalletMigrations.BalanceBound)
        {
            return $"Wallet:MaxBalance must be from 1 to {WalletMigrations.BalanceBound}.";
        }

        if (HouseShards is < 1 or > 256)
        {
            return "Wallet:HouseShards must be from 1 to 256.";
        }

        if (MinAmount < 1 || new[] { MaxTransferAmount, MaxDepositAmount, MaxWithdrawalAmount, MaxFundingAmount }.Any(max => max < MinAmount || max > MaxBalance))
        {
            return "Wallet:MinAmount must be at least 1, and each Wallet:Max…Amount from MinAmount to MaxBalance.";
        }

        return PayoutPercent is < 0 or > 100 ? "Wallet:PayoutPercent must be from 0 to 100." : null;
    }

    /// <summary>The winner's share of a 1v1 pot, in percent; paid rounded down to whole KES.</summary>
    public int PayoutPercent { get; set; } = 85;

    /// <summary>How long before a match ends its stakes may have been paid and still count for that match.</summary>
    public TimeSpan StakeWindow { get; set; } = TimeSpan.FromHours(3);

    /// <summary>
    /// How long after a room closes the stakes of its unfinished matches go back: the referee may still be
    /// judging the last shot, and a result it records meanwhile pays the winner instead.
    /// </summary>
    public TimeSpan StakeReturnDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often pending withdrawals with an unknown outcome are checked with the provider.</summary>
    public TimeSpan ReconcileInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long an unconfirmed payment link stays usable.</summary>
    public TimeSpan CheckoutLinkLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// "Sandbox": play money, no payment is real. Empty (the default): the sandbox on a server that
    /// listens on loopback (the one the game starts, tests); on any other address the server refuses
    /// to start until a provider is chosen. A real mobile-money provider plugs in here.
    /// </summary>
    public string Provider { get; set; } = "";

    public SandboxMpesaSettings Sandbox { get; set; } = new();
}
