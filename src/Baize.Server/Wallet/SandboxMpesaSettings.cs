namespace Baize.Server.Wallet;

/// <summary>Behaviour of the sandbox M-Pesa provider ("Wallet:Sandbox").</summary>
public sealed class SandboxMpesaSettings
{
    /// <summary>After this delay the sandbox confirms a payment prompt as if the payer had entered the PIN.</summary>
    public TimeSpan DepositDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>False: deposits stay pending until a test (or the checkout page) confirms them.</summary>
    public bool AutoCompleteDeposits { get; set; } = true;

    /// <summary>Phone numbers whose payouts fail (for trying the reversal path by hand).</summary>
    public List<string> FailingPayoutPhones { get; set; } = [];

    /// <summary>Phone numbers whose payouts end with no answer, so a later status check settles them.</summary>
    public List<string> UnknownPayoutPhones { get; set; } = [];
}
