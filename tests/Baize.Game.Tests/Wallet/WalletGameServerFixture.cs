using Baize.Game.Tests.Support;
using Baize.Net.Wallet;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Wallet;

/// <summary>The real server with its wallet published in title data and the sandbox M-Pesa answering only when told.</summary>
public sealed class WalletGameServerFixture : GameServerFixture
{
    public const string FailingPhone = "254799000001";
    public const string SilentPhone = "254799000002";

    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Wallet:PublishTitleData", "true"),
        new("Wallet:Sandbox:AutoCompleteDeposits", "false"),
        new("Wallet:Sandbox:FailingPayoutPhones:0", FailingPhone),
        new("Wallet:Sandbox:UnknownPayoutPhones:0", SilentPhone),
    ];

    public SandboxMpesaProvider Sandbox => Host.Services.GetRequiredService<SandboxMpesaProvider>();

    public WalletService WalletService => Host.Services.GetRequiredService<WalletService>();

    /// <summary>The game's wallet clients over <paramref name="wire"/>, which can lose answers or go down.</summary>
    public Func<string, string, Func<string?>, Baize.Engine.Platform.Wallet.IWalletClient> Clients(WalletWire wire)
    {
        var http = new HttpClient(wire) { Timeout = TimeSpan.FromSeconds(30) };
        return (url, key, ticket) => new WalletClient(http, url, key, ticket, TimeSpan.FromSeconds(10));
    }
}
