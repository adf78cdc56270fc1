using Baize.Engine.Platform.Realtime;
using Baize.Game.Matchmaking;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Cluster;

/// <summary>
/// Stakes on three nodes over one database: a stake is charged through whichever node the player's
/// HTTP request reached, checked against the seats the room's own node published; the room's node pays
/// the winner once; a node that starts leaves other live nodes' matches alone; a killed node's stakes
/// come back through a survivor. The clients send no shots, so the referee records nothing and the test
/// records the result in its place, on the room's node, as the referee does.
/// </summary>
[Collection("cluster")]
public sealed class ClusterStakeTests : IClassFixture<ClusterFixture>
{
    // Table 1 of the catalogue: 100 KES a player.
    private const int Table = 1;
    private const long Funds = 1000;
    private readonly ClusterFixture _cluster;

    public ClusterStakeTests(ClusterFixture cluster) => _cluster = cluster;

    private ClusterPlayers Players => new(_cluster);

    private Task<long> BalanceAsync(ClusterPlayer p) => Players.BalanceAsync(p);

    private Task<long> LedgerSumAsync() => Players.LedgerSumAsync();

    private Task<ClusterPlayer> NewPlayerAsync(TestNode node) => Players.NewAsync(node, Funds);

    private static void Pump(Func<bool> until, params ClusterPlayer[] players) => ClusterPlayers.Pump(until, players);

    /// <summary>The host opens a room at the staked table on its node; the guest, connected to another node, joins it by name there.</summary>
    private static string Seat(ClusterPlayer host, ClusterPlayer guest)
    {
        var name = "stake-" + Guid.NewGuid().ToString("N");
        Assert.True(host.Relay.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 2,
            PlayerTtlMs = 0,
            EmptyRoomTtlMs = 0,
            CustomRoomProperties = new(StringComparer.Ordinal) { [RoomPropertyKeys.Table] = Table },
            CustomRoomPropertiesForLobby = [RoomPropertyKeys.Table],
        }));
        Pump(() => host.Relay.InRoom, host, guest);
        Assert.True(guest.Relay.JoinRoom(name));
        Pump(() => guest.Relay.InRoom && host.Relay.CurrentRoom!.PlayerCount == 2, host, guest);
        return name;
    }

    [ClusterFact]
    public async Task A_match_staked_through_two_nodes_is_charged_once_each_and_paid_once_and_a_node_starting_leaves_it_alone()
    {
        var host = await NewPlayerAsync(_cluster.A);
        var guest = await NewPlayerAsync(_cluster.B);
        try
        {
            var room = Seat(host, guest);
            Assert.True(_cluster.A.Relay.Directory.TryGet(room, out var live));
            Assert.False(_cluster.B.Relay.Directory.TryGet(room, out _));

            // The guest's requests reach node B, which holds no room of that name: it charges by node A's seats.
            Assert.Equal("waiting", (await host.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));
            var ready = await guest.Wallet.ChargeMatchStakeAsync(room, 1, Table);
            Assert.True(ready.Text("state") == "ready", ready.Message);
            Assert.Equal("ready", (await guest.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));
            Assert.Equal(Funds - 100, await BalanceAsync(host));
            Assert.Equal(Funds - 100, await BalanceAsync(guest));

            // A node that starts now finds the match open in the database, but its room is a live node's.
            await using (var late = await _cluster.StartNodeAsync("d"))
            {
                Assert.Equal(StakedMatchStates.Open, (await late.Services.GetRequiredService<MatchStakeStore>().FindAsync(live.InstanceId, 1))!.State);
            }

            Assert.Equal(Funds - 100, await BalanceAsync(guest));

            // The room's node records the result; node B's settlement finds nothing more to pay.
            Assert.True(_cluster.A.Services.GetRequiredService<MatchOutcomeLedger>().Record(new MatchOutcome(live.InstanceId, room, 1, host.Id, false, guest.Id,
                host.Id, 1, host.Id, [host.Id, guest.Id], DateTimeOffset.UtcNow, MatchOutcomeJudge.Referee) { MatchNumber = 1 }));
            // Node B does not settle node A's results, so, as the game does, the winner asks until it is settled.
            var status = await guest.Wallet.GetMatchStakeAsync(room, 1);
            for (var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10); status.Text("state") == "ready" && DateTime.UtcNow < deadline; await Task.Delay(100))
            {
                status = await guest.Wallet.GetMatchStakeAsync(room, 1);
            }

            Assert.True(status.Text("state") == "paid", status.Message);
            Assert.Equal("170", status.Text("winnings"));
            Assert.False((await _cluster.B.Services.GetRequiredService<IMatchSettlement>().PayWinnerAsync(live.InstanceId, 1, guest.Id, "again")).Settled);

            Assert.Equal(Funds + 70, await BalanceAsync(guest));
            Assert.Equal(Funds - 100, await BalanceAsync(host));
            Assert.Equal(0, await LedgerSumAsync());
        }
        finally
        {
            host.Relay.Dispose();
            guest.Relay.Dispose();
        }
    }

    [ClusterFact]
    public async Task A_killed_nodes_staked_match_gets_both_stakes_back_through_a_survivor_and_the_ledger_balances()
    {
        var host = await NewPlayerAsync(_cluster.C);
        var guest = await NewPlayerAsync(_cluster.A);
        try
        {
            var room = Seat(host, guest);
            Pump(() => _cluster.A.Directory.Remote.Any(r => r.Listing.Name == room && r.Listing.SeatsTaken == 2), host, guest);
            var instance = _cluster.A.Directory.Remote.Single(r => r.Listing.Name == room).InstanceId;

            // Node C runs in another process; both stakes are charged through the nodes in this one.
            Assert.Equal("waiting", (await host.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));
            Assert.Equal("ready", (await guest.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));
            Assert.Equal(Funds - 100, await BalanceAsync(host));
            Assert.Equal(Funds - 100, await BalanceAsync(guest));

            _cluster.C.Kill();
            var store = _cluster.A.Services.GetRequiredService<MatchStakeStore>();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while ((await store.FindAsync(instance, 1))!.State == StakedMatchStates.Open)
            {
                Assert.True(DateTime.UtcNow < deadline, "the dead node's stakes were not returned");
                await Task.Delay(100);
            }

            Assert.Equal(StakedMatchStates.Returned, (await store.FindAsync(instance, 1))!.State);
            Assert.Equal(Funds, await BalanceAsync(host));
            Assert.Equal(Funds, await BalanceAsync(guest));
            Assert.Equal(0, await LedgerSumAsync());
        }
        finally
        {
            host.Relay.Dispose();
            guest.Relay.Dispose();
        }
    }

    [ClusterFact]
    public async Task A_node_that_stops_in_order_returns_the_stakes_of_its_open_matches_itself()
    {
        var node = await _cluster.StartNodeAsync("leaving");
        var host = await NewPlayerAsync(node);
        var guest = await NewPlayerAsync(_cluster.B);
        Guid instance;
        try
        {
            var room = Seat(host, guest);
            Assert.True(node.Relay.Directory.TryGet(room, out var live));
            instance = live.InstanceId;
            Assert.Equal("waiting", (await host.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));
            Assert.Equal("ready", (await guest.Wallet.ChargeMatchStakeAsync(room, 1, Table)).Text("state"));

            // Stopped with both players still seated: no survivor sweeps a node that left in order.
            await node.DisposeAsync();
        }
        finally
        {
            host.Relay.Dispose();
            guest.Relay.Dispose();
        }

        Assert.Equal(StakedMatchStates.Returned, (await _cluster.A.Services.GetRequiredService<MatchStakeStore>().FindAsync(instance, 1))!.State);
        Assert.Equal(Funds, await BalanceAsync(host));
        Assert.Equal(Funds, await BalanceAsync(guest));
        Assert.Equal(0, await LedgerSumAsync());
    }
}
