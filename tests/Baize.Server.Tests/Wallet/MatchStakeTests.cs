/*
 * Follows stakes through a running server, from charging both players to paying a winner or
 * returning the money. Most tests open a StakedRoom with two funded players, charge them over
 * HTTP, then record a referee result, a dispute or both players leaving, and check match state and
 * balances. A match is waiting after one stake and ready after both; from there it ends as paid or
 * returned, while one that never fills can be called off. Stakes sit in the house wallet
 * meanwhile, so its balance shows what is still held.
 */
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Wallet;

/// <summary>
/// Stakes charged by the server into the matches of a real relay room and settled from the referee's
/// records alone, on both stores: what each player pays and gets, and that the books always add up.
/// </summary>
public sealed class MatchStakeTests
{
    // Table 1 of the catalogue: 100 KES a player.
    private const int Table = 1;
    private const long Stake = 100;

    /// <summary>
    /// Cuts the wait before stakes are returned to 200 ms, for the tests that watch what happens
    /// after both players leave.
    /// </summary>
    private static readonly Dictionary<string, string?> QuickReturn = new() { ["Wallet:StakeReturnDelay"] = "00:00:00.200" };

    [Theory]
    [InlineData(2, 1)]
    [InlineData(10, 8)]
    [InlineData(30, 25)]
    [InlineData(50, 42)]
    [InlineData(200, 170)]
    [InlineData(2000, 1700)]
    public void The_prize_is_85_percent_of_the_pot_rounded_down(long pot, long prize) =>
        Assert.Equal(prize, MatchSettlement.PrizeOf(pot, 85));

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_staked_match_charges_both_once_and_the_referees_result_pays_the_winner_once(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);

        var first = await room.ChargeAsync(room.Host, 1, Table);
        Assert.Equal("waiting", first.Text("state"));
        Assert.Equal("100", first.Text("stake"));
        // A retry (a lost answer) charges nothing more.
        Assert.Equal("waiting", (await room.ChargeAsync(room.Host, 1, Table)).Text("state"));
        // The second player's stake completes the pot and turns the match from waiting to ready.
        Assert.Equal("ready", (await room.ChargeAsync(room.Guest, 1, Table)).Text("state"));
        Assert.Equal(900, await bed.BalanceAsync(room.Host));
        Assert.Equal(900, await bed.BalanceAsync(room.Guest));
        // Two stakes of 100, and no third from the retry.
        Assert.Equal(200, await bed.HouseBalanceAsync());

        // Only the referee's result pays; the winner's game need not ask for it.
        room.RecordRefereeWin(room.Host, 1);
        var status = await room.StatusAsync(room.Host, 1);
        Assert.Equal("paid", status.Text("state"));
        Assert.Equal("170", status.Text("winnings"));
        Assert.Equal("0", (await room.StatusAsync(room.Guest, 1)).Text("winnings"));

        // A second settlement of the same match, by anyone, moves nothing.
        var settlement = bed.Server.Host.Services.GetRequiredService<IMatchSettlement>();
        // This names the other player on purpose: once the host has been paid, the match must
        // refuse any further settlement, whoever it would favour.
        Assert.False((await settlement.PayWinnerAsync(room.InstanceId, 1, room.Guest.Id, "again")).Settled);
        Assert.False((await settlement.ReturnStakesAsync(room.InstanceId, 1, "again")).Settled);
        // Charging a finished match reports its final state and takes no money.
        Assert.Equal("paid", (await room.ChargeAsync(room.Guest, 1, Table)).Text("state"));

        // The winner has 1000 - 100 + 170 = 1070. The house keeps 30 of the 200 pot, the part left
        // after the 85% prize.
        Assert.Equal(1070, await bed.BalanceAsync(room.Host));
        Assert.Equal(900, await bed.BalanceAsync(room.Guest));
        Assert.Equal(30, await bed.HouseBalanceAsync());
        Assert.Equal(0, (await bed.Ledger.AllWalletsAsync()).Sum(w => w.Balance));

        // The operator's dashboard counts the server's stakes and the match it paid.
        var reports = bed.Server.Host.Services.GetRequiredService<Baize.Server.Console.ConsoleReports>();
        // Two stakes worth 200 together: neither the retry nor the late charge may be counted.
        Assert.Equal(new Baize.Server.Console.Tally(2, 200), await reports.StakesSinceAsync(0));
        Assert.Equal(1, await reports.MatchesSinceAsync(0));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_stake_that_cannot_be_paid_calls_the_match_off_and_returns_the_other_stake(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        // The guest has 50, half of the table's stake, so their charge must fail after the host's
        // has already been taken.
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 50);

        Assert.Equal("waiting", (await room.ChargeAsync(room.Host, 1, Table)).Text("state"));
        var refused = await room.ChargeAsync(room.Guest, 1, Table);
        Assert.Equal(409, refused.StatusCode);
        Assert.Equal("InsufficientFunds", refused.Text("error"));

        // The guest's failed charge alone called the match off; the host did nothing and still
        // gets the 100 back.
        var status = await room.StatusAsync(room.Host, 1);
        Assert.Equal("called_off", status.Text("state"));
        Assert.Equal("100", status.Text("returned"));
        Assert.Contains("called off", status.Message, StringComparison.Ordinal);
        // Called off is final: a later charge takes nothing, and a result pays nothing.
        Assert.Equal("called_off", (await room.ChargeAsync(room.Host, 1, Table)).Text("state"));
        room.RecordRefereeWin(room.Host, 1);
        Assert.Equal("0", (await room.StatusAsync(room.Host, 1)).Text("winnings"));

        // Both players are back at their opening balances and the house holds nothing, even though
        // a win was recorded after the match was called off.
        Assert.Equal(1000, await bed.BalanceAsync(room.Host));
        Assert.Equal(50, await bed.BalanceAsync(room.Guest));
        Assert.Equal(0, await bed.HouseBalanceAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_player_tired_of_waiting_calls_the_match_off_but_not_once_both_stakes_are_in(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        using var waiting = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);
        await waiting.ChargeAsync(waiting.Host, 1, Table);
        Assert.Equal("called_off", (await waiting.CallOffAsync(waiting.Host, 1)).Text("state"));
        // The late stake is not taken any more.
        Assert.Equal("called_off", (await waiting.ChargeAsync(waiting.Guest, 1, Table)).Text("state"));
        Assert.Equal(1000, await bed.BalanceAsync(waiting.Host));
        Assert.Equal(1000, await bed.BalanceAsync(waiting.Guest));

        using var full = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);
        foreach (var p in new[] { full.Host, full.Guest }) await full.ChargeAsync(p, 1, Table);
        // With both stakes in, the request changes nothing: the match stays ready and the guest's
        // 100 stays in the house.
        Assert.Equal("ready", (await full.CallOffAsync(full.Guest, 1)).Text("state"));
        Assert.Equal(900, await bed.BalanceAsync(full.Guest));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_rematch_is_charged_again_and_paid_on_its_own(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);

        // Matches are charged in order: there is no second before a first.
        Assert.Equal(400, (await room.ChargeAsync(room.Host, 2, Table)).StatusCode);
        foreach (var p in new[] { room.Host, room.Guest }) await room.ChargeAsync(p, 1, Table);
        room.RecordRefereeWin(room.Host, 1);
        Assert.Equal("paid", (await room.StatusAsync(room.Host, 1)).Text("state"));

        // The same room is charged again under match number 2, which is accepted now that match 1
        // has been settled.
        foreach (var p in new[] { room.Host, room.Guest }) Assert.True((await room.ChargeAsync(p, 2, Table)).Succeeded);
        Assert.Equal("ready", (await room.StatusAsync(room.Guest, 2)).Text("state"));
        room.RecordRefereeWin(room.Guest, 2);
        Assert.Equal("170", (await room.StatusAsync(room.Guest, 2)).Text("winnings"));

        // Each player paid two stakes and won one prize, leaving 970. The house keeps 30 from each
        // match, 60 in all.
        Assert.Equal(1000 - 200 + 170, await bed.BalanceAsync(room.Host));
        Assert.Equal(1000 - 200 + 170, await bed.BalanceAsync(room.Guest));
        Assert.Equal(60, await bed.HouseBalanceAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_room_that_closes_before_a_result_returns_every_stake(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store, QuickReturn);
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);
        foreach (var p in new[] { room.Host, room.Guest }) await room.ChargeAsync(p, 1, Table);
        Assert.Equal(200, await bed.HouseBalanceAsync());

        room.BothLeave();
        // The return happens in the background after the delay, so the test polls for it instead
        // of checking at once.
        await WaitUntilAsync(async () => await bed.HouseBalanceAsync() == 0);
        Assert.Equal(1000, await bed.BalanceAsync(room.Host));
        Assert.Equal(1000, await bed.BalanceAsync(room.Guest));
        Assert.Equal("returned", (await room.StatusAsync(room.Host, 1)).Text("state"));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_disputed_match_pays_nobody_until_an_operator_settles_it(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store, QuickReturn);
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);
        foreach (var p in new[] { room.Host, room.Guest }) await room.ChargeAsync(p, 1, Table);

        // The dispute comes before the result, so this shows that a disputed match is not paid
        // even when the referee then names a winner.
        room.RecordDispute();
        room.RecordRefereeWin(room.Host, 1);
        room.BothLeave();
        // Three times the return delay, long enough for a wrong automatic return to show. The
        // checks that follow expect the match still ready and the full 200 still held.
        await Task.Delay(600);
        Assert.Equal("ready", (await room.StatusAsync(room.Host, 1)).Text("state"));
        Assert.Equal(200, await bed.HouseBalanceAsync());

        // The operator's decision stands apart from the referee's record: it pays the guest
        // although the recorded winner is the host.
        var settled = await bed.Server.Host.Services.GetRequiredService<IMatchSettlement>().PayWinnerAsync(room.InstanceId, 1, room.Guest.Id, "operator");
        Assert.True(settled.Settled, settled.Message);
        Assert.Equal(170, settled.AmountKes);
        Assert.Equal(1070, await bed.BalanceAsync(room.Guest));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Only_a_seated_player_is_charged_and_only_at_the_rooms_own_table(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000);
        // The outsider has enough money for the stake, so the refusal can only come from not being
        // seated.
        var outsider = await bed.NewPlayerAsync();
        await bed.DepositAsync(outsider, 1000);

        Assert.Equal(403, (await room.ChargeAsync(outsider, 1, Table)).StatusCode);
        // The room was opened at table 1, so a charge that names table 2 is refused even for a
        // seated player.
        Assert.Equal(400, (await room.ChargeAsync(room.Host, 1, 2)).StatusCode);
        // The free table and tournament tables take no stake here.
        Assert.Equal(400, (await room.ChargeAsync(room.Host, 1, 0)).StatusCode);
        Assert.Equal(400, (await room.ChargeAsync(room.Host, 1, 5)).StatusCode);
        Assert.Equal(1000, await bed.BalanceAsync(room.Host));
        Assert.Equal(1000, await bed.BalanceAsync(outsider));
    }

    [Fact]
    public async Task Stakes_left_open_by_a_stopped_server_are_returned_at_its_next_start()
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        // Declared outside the block because the players are still needed after the room has been
        // disposed.
        WalletTestPlayer host, guest;
        using (var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000))
        {
            (host, guest) = (room.Host, room.Guest);
            foreach (var p in new[] { host, guest }) await room.ChargeAsync(p, 1, Table);
        }

        await bed.Server.RestartAsync();
        // Checked without polling, so the returns must be finished by the time RestartAsync
        // completes.
        Assert.Equal(1000, await bed.BalanceAsync(host));
        Assert.Equal(1000, await bed.BalanceAsync(guest));
        Assert.Equal(0, await bed.HouseBalanceAsync());
    }

    /// <summary>
    /// Polls every 50 ms and fails the test after ten seconds of real time. The condition is tried
    /// before the deadline is checked, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(50);
        }
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_tournament_pairing_is_never_charged_or_paid_a_tables_stake(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var lobby = Baize.Game.Tournament.TournamentRooms.LobbyName("8ball", "C0FFEE");
        // The room name is what marks this as a tournament pairing; the table and the players'
        // funds are the same as in an ordinary staked room.
        using var room = await StakedRoom.OpenAsync(bed, Table, 1000, 1000, Baize.Game.Tournament.TournamentRooms.SubRoomName(lobby, 1, 0));
        var houseBefore = await bed.HouseBalanceAsync();

        // Even a game that names a staked table in its pairing's room is refused, and nothing is charged.
        var refused = await room.ChargeAsync(room.Host, 1, Table);
        Assert.Equal(400, refused.StatusCode);
        Assert.Equal(400, (await room.ChargeAsync(room.Guest, 1, Table)).StatusCode);

        // The referee's result of the pairing pays no table prize and owes no entitlement.
        room.RecordRefereeWin(room.Host, 1);
        // Makes the settler work through the recorded result first. Without this, the checks below
        // could pass simply because nothing had been processed yet.
        await bed.Server.Host.Services.GetRequiredService<MatchStakeSettler>().FlushAsync();
        // Not found, rather than called off or returned: no staked match was ever created for this
        // room.
        Assert.Equal(404, (await room.StatusAsync(room.Host, 1)).StatusCode);
        Assert.Equal(1000, await bed.BalanceAsync(room.Host));
        Assert.Equal(1000, await bed.BalanceAsync(room.Guest));
        Assert.Equal(houseBefore, await bed.HouseBalanceAsync());
        // Empty tables show that nothing is left to be paid later, which unchanged balances alone
        // could not prove.
        Assert.Equal(0, await bed.Ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallet_entitlements"));
        Assert.Equal(0, await bed.Ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches"));
    }
}
