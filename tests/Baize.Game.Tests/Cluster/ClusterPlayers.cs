/*
 * Builds guests that are ready to stake: NewAsync logs one in on a given node, opens a wallet
 * there, funds it through node A and connects a relay client. BalanceAsync and LedgerSumAsync then
 * read the shared ledger through node A's services, whichever node the player uses. Relay clients
 * advance only when serviced, so tests call Pump with every player whose progress they wait for,
 * and dispose each player's Relay themselves.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Net.Relay;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Cluster;

/// <summary>A guest logged in on one node, with a funded wallet and a relay connection to that node.</summary>
public sealed record ClusterPlayer(string Id, string WalletId, WalletClient Wallet, RelayClient Relay);

/// <summary>Makes funded players on the test cluster's nodes and reads the one ledger they share.</summary>
public sealed class ClusterPlayers(ClusterFixture cluster)
{
    /// <summary>
    /// Static because tests may build a new ClusterPlayers for each call; a counter per instance
    /// would hand out the same phone number again.
    /// </summary>
    private static int _phones;

    private WalletLedger Ledger => cluster.A.Services.GetRequiredService<WalletLedger>();

    public async Task<long> BalanceAsync(ClusterPlayer p) => (await Ledger.FindAsync(p.WalletId))!.Balance;

    /// <summary>
    /// Player balances are positive, so the tests' expected sum of 0 holds only if other wallets in
    /// the ledger carry the matching negative amounts.
    /// </summary>
    public async Task<long> LedgerSumAsync() => (await Ledger.AllWalletsAsync()).Sum(w => w.Balance);

    /// <summary>Services the players' relay clients until the condition holds; fails the test after 15 s.</summary>
    public static void Pump(Func<bool> until, params ClusterPlayer[] players)
    {
        var deadline = Environment.TickCount64 + 15000;
        while (!until())
        {
            foreach (var p in players) p.Relay.Service();
            Assert.True(Environment.TickCount64 < deadline, "condition not reached in time");
            Thread.Sleep(1);
        }
    }

    public async Task<ClusterPlayer> NewAsync(TestNode node, long funds)
    {
        var backend = node.NewBackend(cluster.Http);
        var login = (await backend.LoginWithCustomIdAsync("cluster-device-" + Guid.NewGuid().ToString("N"), createAccount: true)).Value!;
        var key = (await cluster.A.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var ticket = login.SessionTicket;
        var wallet = new WalletClient(cluster.Http, node.BaseAddress.AbsoluteUri.TrimEnd('/'), key, () => ticket);
        // The counter is padded to eight digits, so the first player gets 254700000001, the second
        // 254700000002.
        var phone = "2547" + Interlocked.Increment(ref _phones).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        var created = await wallet.CreateWalletAsync(login.BackendId, phone);
        Assert.Equal(200, created.StatusCode);
        var walletId = created.Text("wallet_id");

        // Deposits are confirmed by the node that asked the sandbox for them.
        var home = new WalletClient(cluster.Http, cluster.A.BaseAddress.AbsoluteUri.TrimEnd('/'), key, () => ticket);
        var deposit = await home.FundAsync(walletId, "player@example.test", funds.ToString(System.Globalization.CultureInfo.InvariantCulture), phone);
        Assert.Equal("success", deposit.Status);
        // The deposit is still pending until this call. It needs the provider object itself, which
        // a node in a child process cannot give, hence the deposit through node A.
        Assert.True(await cluster.A.Services.GetRequiredService<SandboxMpesaProvider>().CompletePendingAsync(deposit.Text("deposit_id")));

        var token = (await backend.GetRelayTokenAsync()).Value.Token;
        var relay = new RelayClient(new RelayClientSettings { Port = node.RelayPort, DisconnectTimeoutMs = 20000 });
        var player = new ClusterPlayer(login.BackendId, walletId, wallet, relay);
        Assert.True(relay.Connect(new RealtimeAuth(login.BackendId, token)));
        Pump(() => relay.State == ClientState.ConnectedToMaster, player);
        return player;
    }
}
