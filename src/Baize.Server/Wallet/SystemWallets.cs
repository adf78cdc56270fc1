namespace Baize.Server.Wallet;

/// <summary>
/// The wallets that belong to no player. Money held for a withdrawal under way sits in the hold wallet;
/// the two external counter-accounts stand for money outside the system (M-Pesa, the operator's own
/// funding), the only balances allowed below zero.
/// </summary>
public static class SystemWallets
{
    /// <summary>The house wallet: receives stakes and purchases, pays winnings. Title data names it "Origin_Wallet".</summary>
    public const string House = "house";

    public const string WithdrawalHold = "hold-withdrawals";

    public const string MpesaExternal = "external-mpesa";

    public const string OperatorExternal = "external-operator";
}
