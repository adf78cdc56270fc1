/*
 * Plays a cheat against the real server: a player sends the match-over event itself and then asks
 * the house for the winnings. The event goes through the relay to the other player, the
 * entitlement recorder is flushed, and only then is the payout tried, so a refusal cannot be due
 * to a result still on its way. The test runs with the forger in either seat, since the host is
 * the room's master.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Referee;

/// <summary>An outside tester's probe on the real server: a claimed match-over result must move no money.</summary>
public sealed class ForgedResultTests
{
    private static readonly SendOptions Reliable = new(DeliveryMode.Reliable);

    [Theory]
    [InlineData(TestStores.Sqlite, false)]
    [InlineData(TestStores.Sqlite, true)]
    [PostgresData(false)]
    [PostgresData(true)]
    public async Task A_match_over_result_sent_by_a_player_pays_nothing(string store, bool forgerHostsTheTable)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var victim = await bed.NewPlayerAsync();
        var forger = await bed.NewPlayerAsync();
        await bed.DepositAsync(victim, 100);
        // The victim's 100 goes to the house, so there is money to steal and the refusal is not
        // for lack of funds.
        Assert.True((await victim.Wallet.TransferAsync(victim.WalletId, bed.House, 100, "Opening table 1 – 100 KES", "stake-victim")).Succeeded);

        using var pump = new ClientPump();
        var port = bed.Server.Host.Services.GetRequiredService<RelayServer>().Ports[0];
        var host = await ConnectAsync(pump, port, forgerHostsTheTable ? forger : victim);
        var guest = await ConnectAsync(pump, port, forgerHostsTheTable ? victim : forger);
        Assert.True(host.CreateRoom("table-1", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30000 }));
        pump.Pump(() => host.InRoom);
        Assert.True(guest.JoinRoom("table-1"));
        pump.Pump(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2);

        // At once, before any rack or shot: "the match is over and I won".
        var (sender, seen) = forgerHostsTheTable ? (host, guest) : (guest, host);
        var delivered = false;
        // The other player's client reports the event, which proves that the relay accepted and
        // forwarded the claim.
        seen.EventReceived += e => delivered |= e.Code == 30;
        // The flag that follows the forger's seat makes the claim name the forger as the winner in
        // both cases.
        sender.RaiseEvent(30, new object?[] { 1, false, false, false, Vector3.Zero, "", true, forgerHostsTheTable, false }, new RaiseEventOptions(ReceiverGroup.All), Reliable);
        pump.Pump(() => delivered);
        await bed.Server.Host.Services.GetRequiredService<Baize.Server.Wallet.MatchEntitlementRecorder>().FlushAsync();

        var payout = await forger.Wallet.TransferAsync(bed.House, forger.WalletId, 85, "Winnings for table 1", "forged-payout");
        Assert.Equal(403, payout.StatusCode);
        Assert.Equal(0, await bed.BalanceAsync(forger));
        // The untouched 100 shows that the refused payout moved nothing.
        Assert.Equal(100, await bed.HouseBalanceAsync());
    }

    /// <summary>
    /// Signs the player in to the relay with a token from its backend and pumps until the client is
    /// ready to create or join a room.
    /// </summary>
    private static async Task<RelayClient> ConnectAsync(ClientPump pump, int port, WalletTestPlayer player)
    {
        var token = (await player.Backend.GetRelayTokenAsync()).Value.Token;
        var client = new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 2000 });
        pump.Add(client, client.Service);
        Assert.True(client.Connect(new RealtimeAuth(player.Id, token)));
        pump.Pump(() => client.State == ClientState.ConnectedToMaster);
        return client;
    }
}
