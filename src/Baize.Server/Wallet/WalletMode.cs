using System.Net;
using Baize.Server.Hosting;

namespace Baize.Server.Wallet;

/// <summary>
/// Which M-Pesa provider the wallet runs with, decided before the server binds its port. The sandbox
/// credits deposits nobody paid, so it is the default only on loopback; elsewhere it must be chosen
/// by name. A sandbox server marks every answer as play money.
/// </summary>
public sealed class WalletMode
{
    public const string SandboxProvider = "Sandbox";

    /// <summary>On every response of a sandbox server.</summary>
    public const string PlayMoneyHeader = "X-Baize-Play-Money";

    /// <summary>In every JSON answer of a sandbox wallet.</summary>
    public const string PlayMoneyField = "play_money";

    private WalletMode(bool playMoney, bool explicitSandbox)
    {
        PlayMoney = playMoney;
        ExplicitSandbox = explicitSandbox;
    }

    /// <summary>True with the sandbox provider: no payment is real.</summary>
    public bool PlayMoney { get; }

    /// <summary>True when the sandbox was chosen in configuration rather than by the loopback default.</summary>
    public bool ExplicitSandbox { get; }

    /// <summary>The mode for these settings; throws <see cref="ServerStartException"/> when the wallet may not start.</summary>
    public static WalletMode Choose(string provider, string listenAddress)
    {
        if (string.Equals(provider, SandboxProvider, StringComparison.OrdinalIgnoreCase))
        {
            return new WalletMode(playMoney: true, explicitSandbox: true);
        }

        if (!string.IsNullOrWhiteSpace(provider))
        {
            throw new ServerStartException($"Wallet:Provider '{provider}' is not available; the only provider is '{SandboxProvider}' (play money).");
        }

        if (IPAddress.TryParse(listenAddress, out var ip) && IPAddress.IsLoopback(ip))
        {
            return new WalletMode(playMoney: true, explicitSandbox: false);
        }

        throw new ServerStartException(
            $"The wallet has no M-Pesa provider: the sandbox, which credits deposits nobody paid, is the default only on loopback, " +
            $"and this server listens on {listenAddress}. Set Wallet:Provider={SandboxProvider} to run it with play money.");
    }
}
