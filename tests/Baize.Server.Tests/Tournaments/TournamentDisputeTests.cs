/*
 * Plays cups of eight on a TournamentTestBed and checks how a disputed pairing ends. Each test
 * fills a cup through FullCupAsync, records any other results by sub-room name, and lets the bed's
 * clock pass so that the tournament moves on; State and Matches then read the JSON view. Two tests
 * put the dispute straight into the DisputeStore and settle it through the DisputeSettler or, for
 * the other process, the TournamentStore. The walkover test seats live relay clients and records
 * the dispute with the relay.
 */
using System.Text.Json.Nodes;
using Baize.Game.Tournament;
using Baize.Server.Referee;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;
using Baize.Server.Tournaments;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Tournaments;

/// <summary>
/// A sub-room the referee disputed records no result; an operator's settlement of the dispute decides
/// the pairing instead: paying a winner advances them, returning the stakes voids the match (both out,
/// the next round's opponent gets a bye; a void final calls the tournament off). No table stake moves.
/// </summary>
public class TournamentDisputeTests
{
    /// <summary>
    /// The pause before a round opens; it has to pass before the next round's pairings can be
    /// found.
    /// </summary>
    private static readonly TimeSpan _roundDelay = TimeSpan.FromSeconds(3);
    /// <summary>
    /// How long a player without an opponent waits for a bye, and long enough to show that an
    /// undecided pairing does not resolve itself.
    /// </summary>
    private static readonly TimeSpan _byeWait = TimeSpan.FromSeconds(45);

    /// <summary>
    /// The view carries the state as a number, hence the cast to int before the enum.
    /// </summary>
    private static TournamentState State(JsonObject view) => (TournamentState)(int)view["state"]!;

    /// <summary>
    /// Keeps the view's order and makes each match a tuple, which compares by value, so an assert
    /// can check whole rows. Winner is empty while a pairing is undecided and after it was voided.
    /// </summary>
    private static List<(int Id, int Round, string P1, string P2, string Winner, bool Complete)> Matches(JsonObject view) =>
        view["matches"]!.AsArray().Select(m => ((int)m!["match_id"]!, (int)m["round"]!, (string)m["player1"]!, (string)m["player2"]!, (string)m["winner"]!, (bool)m["complete"]!)).ToList();

    /// <summary>Eight funded players enter one cup and its first round opens: the players, the cup and its lobby.</summary>
    private static async Task<(List<WalletTestPlayer> Players, string Id, string Lobby)> FullCupAsync(TournamentTestBed bed)
    {
        var players = new List<WalletTestPlayer>();
        var id = "";
        for (var i = 0; i < 8; i++)
        {
            // Entry order decides the pairings: players[2k] meets players[2k + 1], so 0 plays 1, 2
            // plays 3, and so on up to 6 against 7.
            players.Add(await bed.FundedPlayerAsync());
            id = (string)(await bed.EnterAsync(players[^1]))["tournament_id"]!;
        }

        await bed.PassAsync(_roundDelay);
        return (players, id, (string)(await bed.ViewAsync(players[0], id))["lobby_room"]!);
    }

    /// <summary>
    /// Stores a dispute without a match being played and returns the id the store gave it. The id
    /// is looked up by room name among the unsettled disputes, and Single throws if the room has
    /// more than one.
    /// </summary>
    private static async Task<long> DisputeAsync(TournamentTestBed bed, string room, WalletTestPlayer a, WalletTestPlayer b)
    {
        var store = bed.Wallet.Server.Host.Services.GetRequiredService<DisputeStore>();
        Assert.True(await store.AddAsync(new MatchDispute(Guid.NewGuid(), room, [a.Id, b.Id], 4, 1, a.Id, MatchDisputeKind.FinalPositionsDiffer,
            "ball 3 at rest elsewhere", bed.Time.GetUtcNow())));
        return (await store.ListAsync(includeSettled: false)).Single(d => d.RoomName == room).Id;
    }

    /// <summary>
    /// A null payTo returns the stakes instead of paying a player. The settler is looked up at each
    /// call because a restart replaces the host and its services.
    /// </summary>
    private static Task<DisputeSettlementOutcome> SettleAsync(TournamentTestBed bed, long dispute, WalletTestPlayer? payTo) =>
        bed.Wallet.Server.Host.Services.GetRequiredService<DisputeSettler>().SettleAsync(dispute, payTo?.Id, "operator");

    /// <summary>How the operator settles: pays a player, returns the stakes, or pays from the command line (another process, seen only through the database).</summary>
    public enum Settlement
    {
        Pay,
        Return,
        PayFromAnotherProcess,
    }

    /// <summary>
    /// Follows one cup from a disputed first pairing to the final, along two brackets. When player
    /// 1 is paid, players 1, 2, 4 and 6 go on and fill both semi-finals. When the stakes are
    /// returned, 0 and 1 are both out, and of the remaining 2, 4 and 6 one needs a bye.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite, Settlement.Pay)]
    [InlineData(TestStores.Sqlite, Settlement.Return)]
    [InlineData(TestStores.Sqlite, Settlement.PayFromAnotherProcess)]
    [PostgresData(Settlement.Pay)]
    [PostgresData(Settlement.Return)]
    public async Task A_disputed_quarter_final_goes_on_once_an_operator_settles_it(string store, Settlement how)
    {
        var payWinner = how != Settlement.Return;
        await using var bed = await TournamentTestBed.StartAsync(store);
        var houseBefore = await bed.Wallet.HouseBalanceAsync();
        var (players, id, lobby) = await FullCupAsync(bed);
        var dispute = await DisputeAsync(bed, lobby + "_R1M0", players[0], players[1]);
        // Starts at 1 because pairing 0 is the disputed one; k = 2, for example, records
        // players[4] over players[5] in _R1M2.
        for (var k = 1; k < 4; k++)
        {
            await bed.RecordAsync(lobby + "_R1M" + k, players[2 * k], players[(2 * k) + 1]);
        }

        // The disputed pairing holds the round: nothing advances on its own.
        await bed.PassAsync(_byeWait);
        Assert.Equal(TournamentState.QuarterFinals, State(await bed.ViewAsync(players[0], id)));

        // Someone outside the pairing cannot be paid it.
        Assert.False((await SettleAsync(bed, dispute, players[2])).Settled);
        if (how == Settlement.PayFromAnotherProcess)
        {
            // What the command line's own director stores; the running one follows the database.
            var other = bed.Wallet.Server.Host.Services.GetRequiredService<TournamentStore>();
            // 0 is the match id of the first pairing. The settler is not called on this path, so
            // the running director has to pick the decision up from the database.
            Assert.Equal(1, await other.DecideMatchAsync(id, 0, players[1].Id, TournamentDirector.DecidedByOperator));
        }
        else
        {
            var settled = await SettleAsync(bed, dispute, payWinner ? players[1] : null);
            Assert.True(settled.Settled, settled.Message);
            Assert.Equal(payWinner ? DisputeState.PaidToWinner : DisputeState.StakesReturned, settled.After!.State);
            // No money moves at the settlement itself; the prizes are paid from the pool when the
            // cup ends.
            Assert.Equal(0, settled.After.AmountKes);
            Assert.False((await SettleAsync(bed, dispute, null)).Settled);

            // The decision is read back after a restart as it was made.
            await bed.Wallet.Server.RestartAsync();
        }

        // One second is enough for the decision to close the round; the round delay after it opens
        // the semi-finals.
        await bed.PassAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(TournamentState.SemiFinalsTransition, State(await bed.ViewAsync(players[0], id)));
        await bed.PassAsync(_roundDelay);
        var view = await bed.ViewAsync(players[0], id);
        var first = Matches(view).Single(m => m.Id == 0);
        Assert.True(first.Complete);
        Assert.Equal(payWinner ? players[1].Id : "", first.Winner);
        // Players 3, 5 and 7 lost their pairings either way. Paying player 1 adds only player 0 to
        // them, while returning the stakes adds both 0 and 1.
        var eliminated = view["players"]!.AsArray().Where(p => (bool)p!["eliminated"]!).Select(p => (string)p!["backend_id"]!).ToHashSet();
        Assert.Equal(payWinner ? [players[0].Id, players[3].Id, players[5].Id, players[7].Id] : new[] { players[0].Id, players[1].Id, players[3].Id, players[5].Id, players[7].Id }.ToHashSet(),
            eliminated);

        WalletTestPlayer champion;
        WalletTestPlayer runnerUp;
        if (payWinner)
        {
            // Semi-final ids start at 10 and the winners meet in pairing order: 1 with 2, then 4
            // with 6.
            Assert.Equal([(10, players[1].Id, players[2].Id), (11, players[4].Id, players[6].Id)],
                Matches(view).Where(m => m.Round == 2).Select(m => (m.Id, m.P1, m.P2)));
            await bed.RecordAsync(lobby + "_R2M10", players[1], players[2]);
            await bed.RecordAsync(lobby + "_R2M11", players[6], players[4]);
            (champion, runnerUp) = (players[1], players[6]);
        }
        else
        {
            // Three went on: two meet, the third waits for a bye, which holds the round.
            Assert.Equal([(10, players[2].Id, players[4].Id)], Matches(view).Where(m => m.Round == 2).Select(m => (m.Id, m.P1, m.P2)));
            await bed.RecordAsync(lobby + "_R2M10", players[4], players[2]);
            Assert.Equal(TournamentState.SemiFinals, State(await bed.ViewAsync(players[0], id)));
            // The wait gives player 6 the bye, which closes the round and sends 6 to the final
            // against 4.
            await bed.PassAsync(_byeWait);
            (champion, runnerUp) = (players[6], players[4]);
        }

        await bed.PassAsync(_roundDelay);
        var final = Matches(await bed.ViewAsync(players[0], id)).Single(m => m.Round == 3);
        // Sorted on both sides, since who meets matters here and not who is listed first.
        Assert.Equal(new[] { champion.Id, runnerUp.Id }.Order(), new[] { final.P1, final.P2 }.Order());
        await bed.RecordAsync(lobby + "_Final", champion, runnerUp);
        view = await bed.ViewAsync(players[0], id);
        Assert.Equal(TournamentState.Finished, State(view));
        Assert.Equal(champion.Id, (string)view["champion"]!);
        // The pool is 8 x 1000 = 8000; less the fee of 1200 and the runner-up's 1000, the champion
        // gets 5800. A voided pairing changes none of this, because its two stakes stay in the
        // pool.
        Assert.Equal(5800, await bed.Wallet.BalanceAsync(champion));
        Assert.Equal(1000, await bed.Wallet.BalanceAsync(runnerUp));
        Assert.Equal(houseBefore + 1200, await bed.Wallet.HouseBalanceAsync());
        Assert.Equal(0, await bed.PaidAsync(TransferKinds.Payout));
        Assert.Equal(0, await bed.PaidAsync(TransferKinds.StakeReturn));
        Assert.Equal(0, await bed.BooksAsync());
    }

    /// <summary>
    /// With the final void there is no champion, so no prize is paid: the cup finishes with a
    /// reason, and all eight players get their wager back, not just the two finalists.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_final_voided_by_an_operator_calls_the_tournament_off_and_returns_every_stake(string store)
    {
        await using var bed = await TournamentTestBed.StartAsync(store);
        var houseBefore = await bed.Wallet.HouseBalanceAsync();
        var (players, id, lobby) = await FullCupAsync(bed);
        for (var k = 0; k < 4; k++)
        {
            await bed.RecordAsync(lobby + "_R1M" + k, players[2 * k], players[(2 * k) + 1]);
        }

        await bed.PassAsync(_roundDelay);
        await bed.RecordAsync(lobby + "_R2M10", players[0], players[2]);
        await bed.RecordAsync(lobby + "_R2M11", players[4], players[6]);
        await bed.PassAsync(_roundDelay);
        var dispute = await DisputeAsync(bed, lobby + "_Final", players[0], players[4]);
        Assert.True((await SettleAsync(bed, dispute, null)).Settled);
        await bed.PassAsync(TimeSpan.FromSeconds(1));

        var view = await bed.ViewAsync(players[0], id);
        Assert.Equal(TournamentState.Finished, State(view));
        // A missing reason is turned into an empty one, so the check fails on null as well.
        Assert.NotEqual("", (string?)view["cancelled_reason"] ?? "");
        Assert.All(players, p => Assert.Equal(TournamentTestBed.Wager, bed.Wallet.BalanceAsync(p).GetAwaiter().GetResult()));
        Assert.Equal(houseBefore, await bed.Wallet.HouseBalanceAsync());
        Assert.Equal(0, await bed.PaidAsync(TransferKinds.TournamentPrize));
        Assert.Equal(0, await bed.BooksAsync());
    }

    /// <summary>
    /// Runs the same walk-out twice, with the dispute as the one difference. Without it the player
    /// who stayed wins by walkover; with it the pairing stays undecided.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_left_alone_in_a_disputed_pairing_does_not_win_it_by_walkover(bool disputed)
    {
        await using var bed = await TournamentTestBed.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Tournaments:NoShowWindow"] = "00:03:00" });
        var (players, id, lobby) = await FullCupAsync(bed);
        var room = lobby + "_R1M0";
        var relay = bed.Wallet.Server.Host.Services.GetRequiredService<Baize.Server.Relay.RelayServer>();
        using var pump = new ClientPump();
        var stays = await ConnectAsync(pump, relay.Ports[0], players[0]);
        var goes = await ConnectAsync(pump, relay.Ports[0], players[1]);
        // The room carries the sub-room name of pairing 0, which links it to the bracket.
        // PlayerTtlMs is 0 so that no seat is held for a player who leaves.
        Assert.True(stays.JoinOrCreateRoom(room, new Baize.Engine.Platform.Realtime.RoomOptions { MaxPlayers = 2, IsVisible = false, PlayerTtlMs = 0 }));
        pump.Pump(() => stays.InRoom);
        Assert.True(goes.JoinRoom(room));
        pump.Pump(() => goes.InRoom && stays.CurrentRoom!.PlayerCount == 2);
        if (disputed)
        {
            // The dispute names the live room's own instance id, where DisputeAsync can use a
            // random one because no room exists there.
            Assert.True(relay.Directory.TryGet(room, out var live));
            Assert.True(relay.Disputes.Record(new MatchDispute(live.InstanceId, room, [players[0].Id, players[1].Id], 6, 2, players[1].Id,
                MatchDisputeKind.FinalPositionsDiffer, "ball 5 at rest elsewhere", bed.Time.GetUtcNow())));
        }

        // One walks out for good; past the no-show window the one who stayed wins, unless the referee disputed the room.
        goes.LeaveRoom(false);
        pump.Pump(() => !goes.InRoom);
        // The client may know it has left before the server has freed the seat, so the clock must
        // not move until the directory shows the seat empty.
        pump.Pump(() => relay.Directory.TryGet(room, out var r) && !r.SeatedUserIds.Contains(players[1].Id));
        await bed.PassAsync(TimeSpan.FromMinutes(4));
        var first = Matches(await bed.ViewAsync(players[0], id)).Single(m => m.Id == 0);
        Assert.Equal(disputed ? "" : players[0].Id, first.Winner);
    }

    /// <summary>
    /// Connects a player to the relay with a token from the backend. The client joins the pump
    /// before Connect, because the wait for ConnectedToMaster needs its Service to be called.
    /// </summary>
    private static async Task<Baize.Net.Relay.RelayClient> ConnectAsync(ClientPump pump, int port, WalletTestPlayer player)
    {
        var token = (await player.Backend.GetRelayTokenAsync()).Value.Token;
        var client = new Baize.Net.Relay.RelayClient(new Baize.Net.Relay.RelayClientSettings { Port = port, DisconnectTimeoutMs = 2000 });
        pump.Add(client, client.Service);
        Assert.True(client.Connect(new Baize.Engine.Platform.Realtime.RealtimeAuth(player.Id, token)));
        pump.Pump(() => client.State == Baize.Engine.Platform.Realtime.ClientState.ConnectedToMaster);
        return client;
    }
}
