namespace Baize.Game.Wallet;

/// <summary>How a wallet message reads: the panel colours it.</summary>
public enum WalletTone
{
    Info,
    Working,
    Success,
    Error,
}
