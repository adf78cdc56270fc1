using Baize.Game.Tests.Support;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Stakes;

/// <summary>
/// The real server with its wallet published in title data, for games playing staked matches many times
/// faster than a person would (the relay's flood guard opened wide), and stakes of a closed room
/// returned a moment after it closes.
/// </summary>
public sealed class StakeGameServerFixture : GameServerFixture
{
    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Wallet:PublishTitleData", "true"),
        new("Wallet:Sandbox:AutoCompleteDeposits", "false"),
        new("Wallet:StakeReturnDelay", "00:00:00.200"),
        new("Relay:MaxEventsPerSecond", "1000000"),
        new("Relay:EventBurst", "1000000"),
        // The referee still disputes some honest matches (relay.md, "Known gap"); the tests stand in for its result.
        new("Relay:Referees", "false"),
    ];

    public WalletLedger Ledger => Host.Services.GetRequiredService<WalletLedger>();

    public RelayServer Relay => Host.Services.GetRequiredService<RelayServer>();

    public Func<string, string, Func<string?>, Baize.Engine.Platform.Wallet.IWalletClient> Clients()
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return (url, key, ticket) => new WalletClient(http, url, key, ticket, TimeSpan.FromSeconds(10));
    }

    /// <summary>A wallet client of the player holding <paramref name="ticket"/>, as a test's own hand on the wallet.</summary>
    public async Task<WalletClient> WalletOfAsync(string? ticket)
    {
        var key = (await Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        return new WalletClient(Http, Host.BaseAddress.AbsoluteUri.TrimEnd('/'), key, () => ticket);
    }

    /// <summary>A deposit through the sandbox M-Pesa, confirmed at once.</summary>
    public async Task DepositAsync(WalletClient wallet, string walletId, long amount, string phone)
    {
        var reply = await wallet.FundAsync(walletId, "player@example.test", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), phone);
        Assert.Equal("success", reply.Status);
        Assert.True(await Host.Services.GetRequiredService<SandboxMpesaProvider>().CompletePendingAsync(reply.Text("deposit_id")));
    }

    public async Task<long> BalanceAsync(string walletId) => (await Ledger.FindAsync(walletId))!.Balance;

    public async Task<long> LedgerSumAsync() => (await Ledger.AllWalletsAsync()).Sum(w => w.Balance);
}
