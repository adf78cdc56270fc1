using Baize.Net.Backend;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Relay;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Wallet;

/// <summary>
/// A real server with the wallet on one store, deposits answered only when a test says so, and
/// players made through the real backend (a guest login, a registered phone number, a wallet).
/// </summary>
public sealed class WalletTestBed : IAsyncDisposable
{
    private int _players;

    private WalletTestBed(TestServer server)
    {
        Server = server;
    }

    public TestServer Server { get; }

    public string ServerUrl => Server.BaseAddress.AbsoluteUri.TrimEnd('/');

    public string House => Server.Host.Services.GetRequiredService<HouseWallet>().Id;

    public SandboxMpesaProvider Sandbox => Server.Host.Services.GetRequiredService<SandboxMpesaProvider>();

    public WalletLedger Ledger => Server.Host.Services.GetRequiredService<WalletLedger>();

    public static async Task<WalletTestBed> StartAsync(string store, IReadOnlyDictionary<string, string?>? extra = null, Microsoft.Extensions.Time.Testing.FakeTimeProvider? time = null,
        Action<IServiceCollection>? services = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Wallet:Sandbox:AutoCompleteDeposits"] = "false",
            ["Wallet:PublishTitleData"] = "true",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }

        return new WalletTestBed(await TestServer.StartAsync(store, settings, time, services: services));
    }

    /// <summary>The key every client gets from title data.</summary>
    public async Task<string> ApiKeyAsync() =>
        (await Server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];

    /// <param name="phone">The player's M-Pesa number; a new one when null.</param>
    /// <param name="payoutNumberAtCreation">True: the wallet is created with it as its payout number; false: none until the first deposit.</param>
    /// <param name="email">Register an e-mail account (password "secret1") instead of a guest.</param>
    public async Task<WalletTestPlayer> NewPlayerAsync(string? phone = null, bool payoutNumberAtCreation = true, string? email = null)
    {
        var number = Interlocked.Increment(ref _players);
        phone ??= "2547" + number.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        var backend = Server.NewClient();
        var device = "wallet-device-" + Guid.NewGuid().ToString("N");
        var login = email is null
            ? (await backend.LoginWithCustomIdAsync(device, createAccount: true)).Value!
            : (await backend.RegisterAsync(email, WalletTestPlayer.Password, null)).Value!;
        // The game keeps the number in a record too; the wallet does not go by it.
        Assert.True((await backend.UpdateRecordsAsync(new Dictionary<string, string> { [WalletService.PhoneRecordKey] = phone }, Baize.Engine.Platform.Backend.RecordPermission.Private)).Succeeded);
        var ticket = login.SessionTicket;
        var wallet = new WalletClient(Server.Http, ServerUrl, await ApiKeyAsync(), () => ticket);
        var created = await wallet.CreateWalletAsync(login.BackendId, payoutNumberAtCreation ? phone : null);
        Assert.Equal(200, created.StatusCode);
        return new WalletTestPlayer(login.BackendId, ticket, phone, created.Text("wallet_id"), wallet, backend, email is null ? device : WalletTestPlayer.Password);
    }

    /// <summary>A deposit through "/mpesa_fund" that the phone then confirms.</summary>
    public async Task DepositAsync(WalletTestPlayer player, long amount)
    {
        var reply = await player.Wallet.FundAsync(player.WalletId, player.Id + "@example.test", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), player.Phone);
        Assert.Equal("success", reply.Status);
        Assert.True(await Sandbox.CompletePendingAsync(reply.Text("deposit_id")));
    }

    public async Task<long> BalanceAsync(WalletTestPlayer player) =>
        WalletClient.BalanceOf(await player.Wallet.GetDetailsAsync(player.WalletId)) ?? throw new InvalidOperationException("No balance.");

    public async Task<long> HouseBalanceAsync() => (await Ledger.FindAsync(House))!.Balance;

    /// <summary>What the room's referee records when a 1v1 room's match ends.</summary>
    public Guid RecordWin(WalletTestPlayer winner, WalletTestPlayer loser)
    {
        var room = Guid.NewGuid();
        var outcomes = Server.Host.Services.GetRequiredService<MatchOutcomeLedger>();
        Assert.True(outcomes.Record(new MatchOutcome(room, "room-" + room.ToString("N"), 1, winner.Id, true, winner.Id, loser.Id, 1, winner.Id,
            [winner.Id, loser.Id], Server.Host.Services.GetRequiredService<TimeProvider>().GetUtcNow(), MatchOutcomeJudge.Referee)));
        return room;
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
