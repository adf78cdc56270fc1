/*
 * Runs the real server on a test database, SQLite or Postgres, and follows a dispute from the
 * referee's record to its settlement. A dispute enters through the relay's Disputes, is written to
 * the database by DisputeRecorder, is read back through DisputeStore and is settled by the wallet
 * command or by DisputeSettler. The writing is not immediate, so a test awaits FlushAsync, or
 * restarts the server, before it reads the store. In most tests a RecordingMatchSettlement takes
 * the place of the server's settlement, so that the money calls can be counted; the staked match
 * uses the server's own and checks real balances.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Match;
using Baize.Net.Relay;
using Baize.Server.Referee;
using Baize.Server.Relay;
using Baize.Server.Tests.Console;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Referee;

/// <summary>The referees' disputes in the real server's database, listed and settled with "wallet disputes".</summary>
public sealed class DisputeRecordTests
{
    /// <summary>
    /// The whole path in one go: two clients play, the referee refuses the shot, the server
    /// restarts, and the command line lists the dispute, refuses a wrong payee, pays once and then
    /// refuses a second settlement. The settlement's call count is checked after each attempt to
    /// settle, because an exit code alone would not show that money had moved twice.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_refused_shot_outlives_a_restart_and_is_settled_once_from_the_command_line(string store)
    {
        var settlement = new RecordingMatchSettlement();
        await using var bed = await WalletTestBed.StartAsync(store, services: settlement.AddTo);
        var host = await bed.NewPlayerAsync();
        var guest = await bed.NewPlayerAsync();

        // The pump and its clients are needed just for play, so they end before the server is
        // flushed and restarted.
        using (var pump = new ClientPump())
        {
            var port = bed.Server.Host.Services.GetRequiredService<RelayServer>().Ports[0];
            var hostClient = await ConnectAsync(pump, port, host);
            var guestClient = await ConnectAsync(pump, port, guest);
            Assert.True(hostClient.CreateRoom("table-7", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30000 }));
            pump.Pump(() => hostClient.InRoom);
            Assert.True(guestClient.JoinRoom("table-7"));
            pump.Pump(() => guestClient.InRoom && hostClient.CurrentRoom!.PlayerCount == 2);

            // A break far stronger than any cue gives.
            var shot = new ShotData { ShotPower = new Vector3(ShotLimits.StrongestImpulse(10) * 3, 0, 0), ShooterActorId = hostClient.LocalPlayer!.ActorNumber };
            hostClient.RaiseEvent(MatchEventCodes.ShotExecuted, shot.ToObjectArray(), new RaiseEventOptions(ReceiverGroup.All), new SendOptions(DeliveryMode.Reliable));
            var relay = bed.Server.Host.Services.GetRequiredService<RelayServer>();
            // The relay handles the shot while the pump runs, so the test waits for the dispute to
            // appear in memory before it goes on to the database.
            pump.Pump(() => relay.Disputes.Count == 1);
        }

        // With the first dispute written here, the one recorded next is what the server's stop has
        // to write by itself.
        await bed.Server.Host.Services.GetRequiredService<DisputeRecorder>().FlushAsync();
        // One more, recorded just before the server stops and not waited for: the stop still writes it.
        var late = Guid.NewGuid();
        Assert.True(bed.Server.Host.Services.GetRequiredService<RelayServer>().Disputes.Record(new MatchDispute(
            late, "table-8", ["x", "y"], 2, 1, "x", MatchDisputeKind.ShotOutOfTurn, "late", DateTimeOffset.UtcNow)));
        await bed.Server.RestartAsync();

        // The store is looked up again after the restart, so the rows it returns come from the
        // database and not from the memory of the server that stopped.
        var stored = await bed.Server.Host.Services.GetRequiredService<DisputeStore>().ListAsync(includeSettled: false);
        // The list runs newest first: table-8 was recorded last and comes out on top. The indexes
        // used below depend on this order.
        Assert.Equal(["table-8", "table-7"], stored.Select(d => d.RoomName));
        Assert.Equal(late, stored[0].RoomInstanceId);
        var dispute = stored[1];
        // No rack was sent before the shot, yet it counts as shot 1 of match 1.
        Assert.Equal(("table-7", 1, 1, host.Id, nameof(MatchDisputeKind.ShotTooStrong), DisputeState.Open),
            (dispute.RoomName, dispute.MatchNumber, dispute.Shot, dispute.UserId, dispute.Kind, dispute.State));
        Assert.Equal([host.Id, guest.Id], dispute.PlayerUserIds);
        var listed = await RunAsync(bed, settlement, "disputes");
        Assert.Equal(0, listed.Code);
        Assert.Contains($"{dispute.Id}\t", listed.Output, StringComparison.Ordinal);
        // A row is tab-separated and the script-facing layout is pinned here: room, room instance
        // without dashes, a number, the two players, a number, the actor with its user id, the
        // kind and the detail. Both numbers are 1 in this match.
        Assert.Contains($"table-7\t{dispute.RoomInstanceId:N}\t1\t{host.Id} v {guest.Id}\t1\t#1 {host.Id}\tShotTooStrong\timpulse", listed.Output, StringComparison.Ordinal);
        // The older dispute is printed last, so the end of the trimmed output is the state column
        // of table-7.
        Assert.EndsWith("\topen", listed.Output.TrimEnd(), StringComparison.Ordinal);

        var id = dispute.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A payee must be one of the dispute's two players. The refusal comes before the
        // settlement is called, and the dispute stays open for the next command.
        var stranger = await RunAsync(bed, settlement, "disputes", "settle", id, "--pay", "someone-else");
        Assert.Equal(2, stranger.Code);
        Assert.Contains("someone-else is not one of dispute", stranger.Error, StringComparison.Ordinal);
        Assert.Empty(settlement.Calls);

        var paid = await RunAsync(bed, settlement, "disputes", "settle", id, "--pay", guest.Id);
        Assert.Equal(0, paid.Code);
        Assert.Contains($"Dispute {id} settled: paid {RecordingMatchSettlement.Prize} KES to {guest.Id}", paid.Output, StringComparison.Ordinal);
        var call = Assert.Single(settlement.Calls);
        // The payment names the room instance, the match number and the winner, so it is tied to
        // this match and not just to a room name that could be used again.
        Assert.Equal($"pay {dispute.RoomInstanceId:N} 1 {guest.Id}", call.Call);
        // The reason carries the dispute's number, which lets a payment be traced back to the
        // decision behind it.
        Assert.Contains($"dispute {id}", call.Reason, StringComparison.Ordinal);

        // The second attempt asks for the other outcome, a return of the stakes. It is refused
        // too, and the message tells the operator what was done and by whom.
        var again = await RunAsync(bed, settlement, "disputes", "settle", id, "--return");
        Assert.Equal(2, again.Code);
        Assert.Contains($"Dispute {id} is already settled (paid {RecordingMatchSettlement.Prize} KES to {guest.Id} by command line", again.Error, StringComparison.Ordinal);
        Assert.Single(settlement.Calls);

        // A settled dispute drops out of the plain list and is shown with --all, together with its
        // outcome.
        Assert.DoesNotContain("table-7", (await RunAsync(bed, settlement, "disputes")).Output, StringComparison.Ordinal);
        Assert.Contains($"paid {RecordingMatchSettlement.Prize} KES to {guest.Id} by command line", (await RunAsync(bed, settlement, "disputes", "--all")).Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case makes the settlement end without a payment, by finding no stakes or by failing.
    /// The command must then exit with 2, give the reason and leave the dispute open, or it could
    /// not be settled later.
    /// </summary>
    [Theory]
    // Without a stand-in the command settles with the server's own settlement, and this dispute's match holds no stakes.
    [InlineData(TestStores.Sqlite, null, "the settlement moved no money (No stake was paid into match 1")]
    [InlineData(TestStores.Sqlite, SettlementBehaviour.NoStakesHeld, "the settlement moved no money (no stakes are held for this match)")]
    [InlineData(TestStores.Sqlite, SettlementBehaviour.Fails, "the settlement failed")]
    [PostgresData(SettlementBehaviour.NoStakesHeld, "the settlement moved no money (no stakes are held for this match)")]
    public async Task A_settle_that_moves_no_money_says_so_and_leaves_the_dispute_open(string store, SettlementBehaviour? behaviour, string said)
    {
        // A null behaviour means the recording settlement is not registered at all. The fallback
        // value merely fills the property in that case.
        var settlement = new RecordingMatchSettlement { Behaviour = behaviour ?? SettlementBehaviour.Settles };
        await using var bed = await WalletTestBed.StartAsync(store, services: behaviour is null ? null : settlement.AddTo);
        var id = await RecordDisputeAsync(bed, "table-9", "alice", "bob");

        var refused = await RunAsync(bed, behaviour is null ? null : settlement, "disputes", "settle", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--return");
        Assert.Equal(2, refused.Code);
        Assert.Contains($"Dispute {id} stays open: {said}", refused.Error, StringComparison.Ordinal);
        Assert.Equal(DisputeState.Open, (await bed.Server.Host.Services.GetRequiredService<DisputeStore>().FindAsync(id))!.State);

        // The claim was handed back: once money can move, the same dispute settles.
        settlement.Behaviour = SettlementBehaviour.Settles;
        // The settlement is passed to the command on each run, so the case that began with the
        // server's own settlement can switch to the recording one here.
        var settled = await RunAsync(bed, settlement, "disputes", "settle", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--return");
        Assert.Equal(0, settled.Code);
        Assert.Contains($"Dispute {id} settled: stakes returned, {RecordingMatchSettlement.Stakes} KES in all", settled.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two settles overlap on purpose. The gate holds the first inside the settlement while it owns
    /// the claim, and the second must be turned away by that claim instead of paying again.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Two_operators_settling_one_dispute_at_once_move_money_once(string store)
    {
        // Continuations run asynchronously so that SetResult below does not run the rest of the
        // first settle inside the test's own call.
        var settlement = new RecordingMatchSettlement { Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        await using var bed = await WalletTestBed.StartAsync(store, services: settlement.AddTo);
        var id = await RecordDisputeAsync(bed, "table-3", "alice", "bob");
        var settler = bed.Server.Host.Services.GetRequiredService<DisputeSettler>();

        // Not awaited here: the task cannot finish until the gate opens. Waiting for Called proves
        // that the first settle has reached the settlement before the second one starts.
        var first = settler.SettleAsync(id, "alice", "operator one");
        await settlement.Called;
        // The second settle has to answer while the gate is still shut. If it waited for the first
        // one, the test would hang, since the gate is opened further down.
        var second = await settler.SettleAsync(id, null, "operator two");
        Assert.False(second.Settled);
        Assert.Contains($"Dispute {id} is being settled (being settled by operator one)", second.Message, StringComparison.Ordinal);
        settlement.Gate.SetResult();

        Assert.True((await first).Settled);
        Assert.Single(settlement.Calls);
        var stored = (await bed.Server.Host.Services.GetRequiredService<DisputeStore>().FindAsync(id))!;
        // The stored row keeps the first operator's decision; the second operator's wish to return
        // the stakes leaves no trace in it.
        Assert.Equal((DisputeState.PaidToWinner, "alice", RecordingMatchSettlement.Prize, "operator one"), (stored.State, stored.PaidTo, stored.AmountKes, stored.SettledBy));
    }

    /// <summary>
    /// A claim protects a running settle, but a server that stops halfway would leave it behind for
    /// good. The test checks both sides of the StaleClaim limit with a clock it moves by hand.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_claim_left_by_a_settle_that_died_is_taken_over_only_once_it_is_stale(string store)
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var settlement = new RecordingMatchSettlement();
        await using var bed = await WalletTestBed.StartAsync(store, time: time, services: settlement.AddTo);
        var id = await RecordDisputeAsync(bed, "table-4", "alice", "bob");
        var disputes = bed.Server.Host.Services.GetRequiredService<DisputeStore>();
        var settler = bed.Server.Host.Services.GetRequiredService<DisputeSettler>();
        // The claim is written straight to the store with no settle behind it, as a server that
        // stopped in the middle would leave it. Its time comes from the same fake clock the server
        // reads, in Unix milliseconds.
        Assert.True(await disputes.TryClaimAsync(id, "claim-of-a-stopped-server", "operator gone", time.GetUtcNow().ToUnixTimeMilliseconds()));

        // One second short of the limit the claim still holds. The two seconds added below make it
        // one second too old, and the next settle takes it over.
        time.Advance(DisputeStore.StaleClaim - TimeSpan.FromSeconds(1));
        Assert.Contains("is being settled (being settled by operator gone)", (await settler.SettleAsync(id, "bob", "operator two")).Message, StringComparison.Ordinal);
        Assert.Empty(settlement.Calls);

        time.Advance(TimeSpan.FromSeconds(2));
        Assert.True((await settler.SettleAsync(id, "bob", "operator two")).Settled);
        // A release matches on the claim's own token and returns the number of rows it changed.
        // Zero means that a late release from the stopped server cannot undo the settle that took
        // over.
        Assert.Equal(0, await disputes.ReleaseAsync(id, "claim-of-a-stopped-server")); // the dead claim no longer holds the row
        var stored = (await disputes.FindAsync(id))!;
        Assert.Equal((DisputeState.PaidToWinner, "operator two"), (stored.State, stored.SettledBy));
        Assert.Single(settlement.Calls);
    }

    /// <summary>
    /// Real stakes and the server's own settlement. Both players start with 1000 and stake 100, so
    /// the house holds 200. Paying the guest 170 leaves 30 with the house, 1070 with the guest and
    /// 900 with the host.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task The_settle_command_pays_a_disputed_staked_match_from_the_house_once(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        using var room = await StakedRoom.OpenAsync(bed, 1, 1000, 1000);
        foreach (var p in new[] { room.Host, room.Guest })
        {
            Assert.Equal(200, (await room.ChargeAsync(p, 1, 1)).StatusCode);
        }

        room.RecordDispute();
        room.RecordRefereeWin(room.Host, 1);
        var services = bed.Server.Host.Services;
        // Both queues are emptied before anything is read: the dispute needs its stored number,
        // and the referee's win must have been handled before the house balance can show that it
        // paid nothing.
        await services.GetRequiredService<DisputeRecorder>().FlushAsync();
        await services.GetRequiredService<MatchStakeSettler>().FlushAsync();
        var id = (await services.GetRequiredService<DisputeStore>().ListAsync(includeSettled: false)).Single(d => d.RoomInstanceId == room.InstanceId).Id
            .ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The referee's result waits for the operator: nothing was paid by itself.
        Assert.Equal(200, await bed.HouseBalanceAsync());

        var paid = await RunAsync(bed, null, "disputes", "settle", id, "--pay", room.Guest.Id);
        // The command's error text is the assertion's message, so a failed run shows its reason
        // and not just a wrong exit code.
        Assert.True(paid.Code == 0, paid.Error);
        Assert.Contains($"paid 170 KES to {room.Guest.Id}", paid.Output, StringComparison.Ordinal);
        // This second command must change nothing; the balances below are read after it and would
        // show a payment made twice.
        var again = await RunAsync(bed, null, "disputes", "settle", id, "--return");
        Assert.Equal(2, again.Code);

        Assert.Equal(1070, await bed.BalanceAsync(room.Guest));
        Assert.Equal(900, await bed.BalanceAsync(room.Host));
        Assert.Equal(30, await bed.HouseBalanceAsync());
        // Money is only moved between wallets, so the balances of the whole ledger add up to zero
        // after the settlement as well.
        Assert.Equal(0, (await bed.Ledger.AllWalletsAsync()).Sum(w => w.Balance));
    }

    /// <summary>
    /// The cases cover no outcome chosen, two chosen, an outcome without settle, an id that is not
    /// a number, --pay without a user and a dispute that does not exist. They share exit code 2 and
    /// must not reach the settlement.
    /// </summary>
    [Theory]
    [InlineData("usage: wallet", "disputes", "settle", "1")]
    [InlineData("usage: wallet", "disputes", "settle", "1", "--pay", "alice", "--return")]
    [InlineData("usage: wallet", "disputes", "--return")]
    [InlineData("ID is the dispute's number", "disputes", "settle", "one", "--return")]
    [InlineData("--pay needs the user id", "disputes", "settle", "1", "--pay")]
    [InlineData("There is no dispute 99.", "disputes", "settle", "99", "--return")]
    public async Task A_settle_command_line_that_does_not_name_one_settlement_is_refused(string said, params string[] args)
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        var settlement = new RecordingMatchSettlement();
        var error = new StringWriter();
        // No server is started here. The command finds the test database through this setting.
        var overrides = new Dictionary<string, string?> { ["Server:DataDirectory"] = database.DataDirectory };
        Assert.Equal(2, await WalletCommand.RunAsync(args, new StringWriter(), error, overrides, settlement.AddTo));
        Assert.Contains(said, error.ToString(), StringComparison.Ordinal);
        Assert.Empty(settlement.Calls);
    }

    /// <summary>Records a dispute through the referee's own entry point and waits until it is stored; returns its number.</summary>
    internal static async Task<long> RecordDisputeAsync(WalletTestBed bed, string room, string first, string second)
    {
        var services = bed.Server.Host.Services;
        var instance = Guid.NewGuid();
        Assert.True(services.GetRequiredService<RelayServer>().Disputes.Record(new MatchDispute(
            instance, room, [first, second], 4, 2, second, MatchDisputeKind.FinalPositionsDiffer, "ball 9 ends 0.02 from the referee's replay", DateTimeOffset.UtcNow)));
        await services.GetRequiredService<DisputeRecorder>().FlushAsync();
        // Record gives back no number, so the row is found by the room instance. The Guid is new
        // for each call, which keeps Single valid when the store holds other disputes.
        return (await services.GetRequiredService<DisputeStore>().ListAsync(includeSettled: true)).Single(d => d.RoomInstanceId == instance).Id;
    }

    /// <summary>
    /// Runs the wallet command inside the test process with the bed's own settings, so it works on
    /// the same database as the running server. With a null settlement the command keeps the one it
    /// would normally use.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(WalletTestBed bed, RecordingMatchSettlement? settlement, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await WalletCommand.RunAsync(args, output, error, ConsoleTestBed.Overrides(bed), settlement is null ? null : settlement.AddTo);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Gets a relay token from the player's backend and connects with it. The client is added to
    /// the pump before connecting because its state changes only while Service is being called. The
    /// pump must stay in use for as long as the client is.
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
