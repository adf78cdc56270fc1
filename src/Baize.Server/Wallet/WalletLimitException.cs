namespace Baize.Server.Wallet;

/// <summary>A movement would take a balance past Wallet:MaxBalance: refused, nothing is committed.</summary>
public sealed class WalletLimitException : InvalidOperationException
{
    public WalletLimitException(string message)
        : base(message)
    {
    }
}
