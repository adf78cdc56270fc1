/*
 * Runs whole cups against a started server and follows both the bracket and the money. Players are
 * funded and enter through the bed, results go in through RecordAsync with the winner named before
 * the loser, and PassAsync moves the clock so that rounds, byes and time limits fall due. State
 * and Matches read the JSON view, while wallet balances, sums per transfer kind and the house
 * balance show where the stakes went. Several tests restart the server and step the director again
 * to show that money moves once.
 */
using System.Text.Json.Nodes;
using Baize.Game.Tournament;
using Baize.Server.Relay;
using Baize.Server.Tests.Console;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;
using Baize.Server.Tournaments;
using Baize.Server.Wallet;

namespace Baize.Server.Tests.Tournaments;

public class TournamentServerTests
{
    /// <summary>
    /// Has to pass after a launch or a finished round before the next pairings exist.
    /// </summary>
    private static readonly TimeSpan _roundDelay = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Lists the matches in the view's order as tuples, which compare by value. Room is the
    /// sub-room name that RecordAsync takes, or the bye marker when there is no opponent.
    /// </summary>
    private static List<(int Id, int Round, string Room, string P1, string P2, string Winner)> Matches(JsonObject view) =>
        view["matches"]!.AsArray().Select(m => ((int)m!["match_id"]!, (int)m["round"]!, (string)m["sub_room"]!, (string)m["player1"]!, (string)m["player2"]!, (string)m["winner"]!)).ToList();

    /// <summary>
    /// The state travels as a number, so it is read as an int and then cast to the enum.
    /// </summary>
    private static TournamentState State(JsonObject view) => (TournamentState)(int)view["state"]!;

    /// <summary>
    /// The winners are 0, 2, 4 and 6, then 2 and 6, then 6. A stray table stake, a second entry,
    /// two records that must not count and a repeated final are mixed in, and none of them may
    /// change the bracket or the prizes.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Eight_players_meet_in_one_lobby_play_three_rounds_on_referee_results_and_the_two_places_are_paid_once(string store)
    {
        await using var bed = await TournamentTestBed.StartAsync(store);
        var houseBefore = await bed.Wallet.HouseBalanceAsync();
        var players = new List<WalletTestPlayer>();
        string? id = null;
        foreach (var _ in Enumerable.Range(0, 8))
        {
            var player = await bed.FundedPlayerAsync();
            var entered = await bed.EnterAsync(player);
            // The first entry fixes the id, and each later one must land in the same tournament.
            id ??= (string)entered["tournament_id"]!;
            Assert.Equal(id, (string)entered["tournament_id"]!);
            Assert.True((bool)entered["charged"]!);
            // The player was funded with exactly the wager, so a charged entry leaves nothing.
            Assert.Equal(0, await bed.Wallet.BalanceAsync(player));
            players.Add(player);
        }

        // A table stake of player 0 that no match counted: a tournament result must not turn it into a pot.
        await bed.Wallet.DepositAsync(players[0], 100);
        // Deposit and stake cancel out for the player, so the 100 shows up later in the house
        // balance alone.
        var stake = await players[0].Wallet.TransferAsync(players[0].WalletId, bed.Wallet.House, 100, "Opening table 1", "stake-" + players[0].Id);
        Assert.Equal(200, stake.StatusCode);

        // Entering again neither charges nor moves the seat.
        var again = await bed.EnterAsync(players[3]);
        Assert.False((bool)again["charged"]!);
        // Seats count from 0 in entry order, so the fourth player to enter holds seat 3.
        Assert.Equal(3, (int)again["seat"]!);
        var lobby = (string)again["lobby_room"]!;
        Assert.Equal(TournamentRooms.LobbyName("8ball", id!), lobby);

        // Seven seats launched it; the eighth came within the round delay and is paired too.
        Assert.Equal(TournamentState.StartingMatches, State(await bed.ViewAsync(players[0], id!)));
        await bed.PassAsync(_roundDelay);
        var view = await bed.ViewAsync(players[0], id!);
        Assert.Equal(TournamentState.QuarterFinals, State(view));
        // Round one numbers its matches from 0, and match k pairs seats 2k and 2k + 1: match 2 is
        // seats 4 and 5, in _R1M2.
        Assert.Equal([0, 1, 2, 3], Matches(view).Select(m => m.Id));
        Assert.Equal(lobby + "_R1M2", Matches(view)[2].Room);
        Assert.Equal((players[4].Id, players[5].Id), (Matches(view)[2].P1, Matches(view)[2].P2));

        // A player's own claim, and a referee result naming someone outside the pairing, decide nothing.
        await bed.RecordAsync(lobby + "_R1M0", players[1], players[0], MatchOutcomeJudge.Player);
        await bed.RecordAsync(lobby + "_R1M0", players[2], players[0]);
        Assert.Equal("", Matches(await bed.ViewAsync(players[0], id!))[0].Winner);

        for (var k = 0; k < 4; k++)
        {
            // For k = 0 this records player 0 over player 1, so the two ignored records above must
            // not have blocked the real result.
            await bed.RecordAsync(lobby + "_R1M" + k, players[2 * k], players[(2 * k) + 1]);
        }

        // The last result closes the round without any time passing; the delay then opens the next
        // one.
        Assert.Equal(TournamentState.SemiFinalsTransition, State(await bed.ViewAsync(players[0], id!)));
        await bed.PassAsync(_roundDelay);
        view = await bed.ViewAsync(players[0], id!);
        Assert.Equal(TournamentState.SemiFinals, State(view));
        // Semi-finals are numbered from 10 and pair the winners in order: 0 with 2, and 4 with 6.
        Assert.Equal([(10, lobby + "_R2M10", players[0].Id, players[2].Id), (11, lobby + "_R2M11", players[4].Id, players[6].Id)],
            Matches(view).Where(m => m.Round == 2).Select(m => (m.Id, m.Room, m.P1, m.P2)));

        await bed.RecordAsync(lobby + "_R2M10", players[2], players[0]);
        await bed.RecordAsync(lobby + "_R2M11", players[6], players[4]);
        await bed.PassAsync(_roundDelay);
        view = await bed.ViewAsync(players[0], id!);
        Assert.Equal(TournamentState.Finals, State(view));
        // The final is match 20, and its room name carries no round or match number.
        Assert.Equal((20, lobby + "_Final"), Matches(view).Where(m => m.Round == 3).Select(m => (m.Id, m.Room)).Single());

        await bed.RecordAsync(lobby + "_Final", players[6], players[2]);
        // The same result recorded again (another room instance of the final) pays nothing more.
        await bed.RecordAsync(lobby + "_Final", players[6], players[2]);
        view = await bed.ViewAsync(players[0], id!);
        Assert.Equal(TournamentState.Finished, State(view));
        Assert.Equal(players[6].Id, (string)view["champion"]!);
        Assert.Equal(players[2].Id, (string)view["runner_up"]!);
        Assert.True((bool)view["settled"]!);

        // The pool of 8000, less the fee of 1200 and the runner-up's 1000, leaves 5800.
        Assert.Equal(5800, await bed.Wallet.BalanceAsync(players[6]));
        Assert.Equal(1000, await bed.Wallet.BalanceAsync(players[2]));
        foreach (var p in players.Where(p => p != players[6] && p != players[2]))
        {
            Assert.Equal(0, await bed.Wallet.BalanceAsync(p));
        }

        // The house keeps the 1200 fee and player 0's table stake of 100; the other 6800 of the
        // pool went out as prizes.
        Assert.Equal(houseBefore + 1200 + 100, await bed.Wallet.HouseBalanceAsync());
        Assert.Equal(0, await bed.Wallet.Ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallet_entitlements"));
        // Both prizes together, 5800 + 1000; a prize paid twice would raise this sum.
        Assert.Equal(6800, await bed.PaidAsync(TransferKinds.TournamentPrize));

        // A restart reads the finished tournament back and pays nothing again.
        await bed.Wallet.Server.RestartAsync();
        // Steps the tournaments by hand after the restart, which gives a second payment its chance
        // to happen before the balances are read again.
        await bed.Director.StepAllAsync();
        Assert.Equal(5800, await bed.Wallet.BalanceAsync(players[6]));
        Assert.Equal(6800, await bed.PaidAsync(TransferKinds.TournamentPrize));
        Assert.Equal(0, await bed.BooksAsync());
    }

    /// <summary>
    /// Seven seats are enough to launch, which leaves seat 6 without an opponent. Its bye must come
    /// after 45 seconds and no sooner, and then carries it into the next round like a win.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Seven_players_give_seat_six_a_bye_only_after_the_wait_and_the_round_waits_for_it(string store)
    {
        await using var bed = await TournamentTestBed.StartAsync(store);
        var players = new List<WalletTestPlayer>();
        string id = "";
        foreach (var _ in Enumerable.Range(0, 7))
        {
            var player = await bed.FundedPlayerAsync();
            id = (string)(await bed.EnterAsync(player))["tournament_id"]!;
            players.Add(player);
        }

        await bed.PassAsync(_roundDelay);
        var lobby = (string)(await bed.ViewAsync(players[0], id))["lobby_room"]!;
        for (var k = 0; k < 3; k++)
        {
            // The odd seats win here, so 1, 3 and 5 go on.
            await bed.RecordAsync(lobby + "_R1M" + k, players[(2 * k) + 1], players[2 * k]);
        }

        // Every pairing is decided, but seat 6 still waits for its bye: the round holds.
        var view = await bed.ViewAsync(players[0], id);
        Assert.Equal(TournamentState.QuarterFinals, State(view));
        Assert.Equal([0, 1, 2], Matches(view).Select(m => m.Id));

        // One second short of the wait, the view still shows just the three played matches; the
        // next second adds the bye.
        await bed.PassAsync(TimeSpan.FromSeconds(44));
        Assert.Equal(3, Matches(await bed.ViewAsync(players[0], id)).Count);
        await bed.PassAsync(TimeSpan.FromSeconds(1));
        view = await bed.ViewAsync(players[0], id);
        var bye = Matches(view).Single(m => m.Room == TournamentMatch.Bye);
        // A bye appears as a match whose room and second player are the bye marker and whose
        // winner is already set.
        Assert.Equal((93, players[6].Id, TournamentMatch.Bye, players[6].Id), (bye.Id, bye.P1, bye.P2, bye.Winner));
        Assert.Equal(TournamentState.SemiFinalsTransition, State(view));

        await bed.PassAsync(_roundDelay);
        view = await bed.ViewAsync(players[0], id);
        // The bye ranks after the played pairings, so player 6 takes the last place: 1 meets 3,
        // and 5 meets 6.
        Assert.Equal([(players[1].Id, players[3].Id), (players[5].Id, players[6].Id)],
            Matches(view).Where(m => m.Round == 2).Select(m => (m.P1, m.P2)));

        await bed.RecordAsync(lobby + "_R2M10", players[1], players[3]);
        await bed.RecordAsync(lobby + "_R2M11", players[6], players[5]);
        await bed.PassAsync(_roundDelay);
        await bed.RecordAsync(lobby + "_Final", players[1], players[6]);

        // Pool 7000, fee 1050, champion 7000 - 1000 - 1050.
        Assert.Equal(4950, await bed.Wallet.BalanceAsync(players[1]));
        Assert.Equal(1000, await bed.Wallet.BalanceAsync(players[6]));
        Assert.Equal(0, await bed.BooksAsync());

        // The operator's page lists it finished, and its bracket with the bye.
        var oneTime = await ConsoleTestBed.AddOperatorAsync(bed.Wallet, "ops");
        using var console = ConsoleTestBed.NewBrowserlessClient(bed.Wallet);
        await ConsoleTestBed.LoginAndChangePasswordAsync(console, "ops", oneTime);
        var list = await console.GetStringAsync("console/tournaments");
        Assert.Contains(lobby, list, StringComparison.Ordinal);
        Assert.Contains("Finished", list, StringComparison.Ordinal);
        var detail = await console.GetStringAsync("console/tournaments?id=" + id);
        Assert.Contains("champion 4,950 KES", detail, StringComparison.Ordinal);
        // The same bye as in the view above: match 93 of round 1, with the marker in place of a
        // room.
        Assert.Contains("<td>93</td><td>1</td><td>BYE</td>", detail, StringComparison.Ordinal);
        Assert.Contains("No tournament has that id.", await console.GetStringAsync("console/tournaments?id=nope"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers two ways a cup can stall. Three players are too few to launch, and the wait for more
    /// ends after 15 minutes; eight are paired but play nothing, and the abandon window, set to two
    /// minutes here, ends the cup. Either way each stake goes back whole and the house keeps no
    /// fee.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite, false)]
    [InlineData(TestStores.Sqlite, true)]
    [PostgresData(false)]
    [PostgresData(true)]
    public async Task A_tournament_that_cannot_finish_returns_every_stake(string store, bool launched)
    {
        await using var bed = await TournamentTestBed.StartAsync(store, new Dictionary<string, string?> { ["Tournaments:AbandonWindow"] = "00:02:00" });
        var houseBefore = await bed.Wallet.HouseBalanceAsync();
        var players = new List<WalletTestPlayer>();
        string id = "";
        foreach (var _ in Enumerable.Range(0, launched ? 8 : 3))
        {
            var player = await bed.FundedPlayerAsync();
            id = (string)(await bed.EnterAsync(player))["tournament_id"]!;
            players.Add(player);
        }

        if (launched)
        {
            // Paired, then nobody comes to any of its rooms.
            await bed.PassAsync(_roundDelay);
            // Halfway through the abandon window the cup must still stand; the second minute
            // completes the window.
            await bed.PassAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(TournamentState.QuarterFinals, State(await bed.ViewAsync(players[0], id)));
            await bed.PassAsync(TimeSpan.FromMinutes(1));
        }
        else
        {
            // The cup still waits after 14 minutes and is called off by the fifteenth, so the
            // limit is checked from both sides. The two-minute abandon window does not cut this
            // wait short.
            await bed.PassAsync(TimeSpan.FromMinutes(14));
            Assert.Equal(TournamentState.WaitingForPlayers, State(await bed.ViewAsync(players[0], id)));
            await bed.PassAsync(TimeSpan.FromMinutes(1));
        }

        var view = await bed.ViewAsync(players[0], id);
        Assert.Equal(TournamentState.Finished, State(view));
        // Finished alone does not tell a played cup from one called off; the reason does.
        Assert.NotNull((string?)view["cancelled_reason"]);
        Assert.True((bool)view["settled"]!);
        foreach (var p in players)
        {
            Assert.Equal(TournamentTestBed.Wager, await bed.Wallet.BalanceAsync(p));
        }

        Assert.Equal(houseBefore, await bed.Wallet.HouseBalanceAsync());
        // The returns must hold across a restart: after another step the balance is still one
        // wager, not two.
        await bed.Wallet.Server.RestartAsync();
        await bed.Director.StepAllAsync();
        Assert.Equal(TournamentTestBed.Wager, await bed.Wallet.BalanceAsync(players[0]));
        Assert.Equal(0, await bed.BooksAsync());
    }

    /// <summary>
    /// Follows the stake through refusal, entry, leaving, a second entry and the launch. Before the
    /// launch a seat can be given up for the full 1000; after it, both seat and stake stay in the
    /// cup.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_seat_is_only_taken_paid_and_is_given_back_with_its_stake_only_before_the_launch(string store)
    {
        await using var bed = await TournamentTestBed.StartAsync(store);
        // One short of the 1000 wager, so the entry is refused and the 999 stay where they are.
        var poor = await bed.FundedPlayerAsync(999);
        var (status, refusal) = await bed.PostAsync(poor, TournamentEndpoints.EnterPath, new JsonObject { ["table_id"] = TournamentTestBed.CupTable });
        Assert.Equal((409, "InsufficientFunds"), (status, (string)refusal["error"]!));
        Assert.Equal(999, await bed.Wallet.BalanceAsync(poor));
        // Table 1 is no cup table, which is answered as a bad request (400) and not as a conflict
        // (409) like missing money.
        var (notCup, _) = await bed.PostAsync(poor, TournamentEndpoints.EnterPath, new JsonObject { ["table_id"] = 1 });
        Assert.Equal(400, notCup);

        var leaver = await bed.FundedPlayerAsync();
        var id = (string)(await bed.EnterAsync(leaver))["tournament_id"]!;
        Assert.Equal(0, await bed.Wallet.BalanceAsync(leaver));
        var (left, _) = await bed.PostAsync(leaver, TournamentEndpoints.LeavePath, new JsonObject { ["tournament_id"] = id });
        Assert.Equal(200, left);
        Assert.Equal(1000, await bed.Wallet.BalanceAsync(leaver));
        // The seat is already gone, so the second call gets 404 and pays nothing: the balance
        // stays at 1000 and does not become 2000.
        var (twice, _) = await bed.PostAsync(leaver, TournamentEndpoints.LeavePath, new JsonObject { ["tournament_id"] = id });
        Assert.Equal(404, twice);
        Assert.Equal(1000, await bed.Wallet.BalanceAsync(leaver));
        Assert.Empty((await bed.ViewAsync(leaver, id))["players"]!.AsArray());

        // Back in, then seven more: launched, and the seat is kept.
        Assert.Equal(id, (string)(await bed.EnterAsync(leaver))["tournament_id"]!);
        // These six and the returning player fill seven seats, which is enough to launch.
        foreach (var _ in Enumerable.Range(0, 6))
        {
            await bed.EnterAsync(await bed.FundedPlayerAsync());
        }

        var (late, kept) = await bed.PostAsync(leaver, TournamentEndpoints.LeavePath, new JsonObject { ["tournament_id"] = id });
        Assert.Equal((409, "AlreadyStarted"), (late, (string)kept["error"]!));
        Assert.Equal(0, await bed.Wallet.BalanceAsync(leaver));
        Assert.Equal(0, await bed.BooksAsync());
    }

    /// <summary>
    /// Leaving and getting the stake back are separate steps: the seat is given up at once, while a
    /// return that cannot be paid stays due and is tried again as time passes.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_stake_the_house_cannot_return_yet_is_returned_once_it_can_and_only_once(string store)
    {
        await using var bed = await TournamentTestBed.StartAsync(store);
        var player = await bed.FundedPlayerAsync();
        var id = (string)(await bed.EnterAsync(player))["tournament_id"]!;
        var ledger = bed.Wallet.Ledger;
        var house = await bed.Wallet.HouseBalanceAsync();
        // Moves out the whole house balance, including the stake just paid in, so that nothing is
        // left to pay the return from.
        Assert.NotNull(await ledger.MoveNowAsync(bed.Wallet.House, SystemWallets.OperatorExternal, house, TransferKinds.Funding, "drained for the test", null));

        var (status, left) = await bed.PostAsync(player, TournamentEndpoints.LeavePath, new JsonObject { ["tournament_id"] = id });
        Assert.Equal(200, status);
        // The request succeeds with 200 all the same; the flag tells the player that the money has
        // not come back yet.
        Assert.False((bool)left["returned"]!);
        Assert.Equal(0, await bed.Wallet.BalanceAsync(player));

        // A try while the house is still empty must pay nothing and must not drop the claim.
        await bed.PassAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(0, await bed.Wallet.BalanceAsync(player));
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, bed.Wallet.House, house, TransferKinds.Funding, "funded again", null));
        await bed.PassAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(TournamentTestBed.Wager, await bed.Wallet.BalanceAsync(player));
        // Another second, a restart and a step by hand each give the server a chance to pay the
        // same stake again.
        await bed.PassAsync(TimeSpan.FromSeconds(1));
        await bed.Wallet.Server.RestartAsync();
        await bed.Director.StepAllAsync();
        Assert.Equal(TournamentTestBed.Wager, await bed.Wallet.BalanceAsync(player));
        // The sum over the return transfers is one wager, so the stake went back once and the
        // failed tries moved nothing.
        Assert.Equal(TournamentTestBed.Wager, await bed.PaidAsync(TransferKinds.TournamentReturn));
        Assert.Equal(0, await bed.BooksAsync());
    }
}
