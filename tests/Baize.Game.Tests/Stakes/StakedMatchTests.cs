/*
 * Follows the money when two headless games play for a stake: a win, a rematch, a player leaving,
 * both gone, and a stake that cannot be charged. A test seats two games with SeatAsync, ticks them
 * with RunUntil until the stakes are settled, plays or breaks off the match, and reads balances
 * from the server's ledger. Where a prize is due, StandInForTheReferee must come after the match
 * is decided and before the wait for winnings. The tests share one server, so the house balance is
 * compared with an earlier reading.
 */
using Baize.Engine.Physics.Table;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Tests.Support;
using Baize.Game.Wallet;
using Baize.Net.Chat;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Wallet;

namespace Baize.Game.Tests.Stakes;

/// <summary>
/// Two complete games at a staked table (Kisumu 9-Ball, 1000 KES a player) through the real server, relay and
/// wallet: the server charges both stakes before the break and pays the winner from the room's result.
/// The rooms run without their referee (whose replay still disputes some honest matches, see relay.md):
/// the test records the result both players agreed on in its place, as the referee does, and does nothing
/// when a referee has recorded it already.
/// </summary>
public sealed class StakedMatchTests : IClassFixture<StakeGameServerFixture>
{
    /// <summary>
    /// Game seconds per wall second while bots play: at 30, a frame of 1/60 s is due about every
    /// 0.56 ms. The fixture's raised relay limits leave room for the events this produces.
    /// </summary>
    private const double MatchPace = 30.0;
    /// <summary>
    /// The expected balances rest on this: 3000 - 1000 = 2000 after the charge, and 2000 + 1700 =
    /// 3700 for the winner. SeatAsync asserts that the chosen table has this stake.
    /// </summary>
    private const long Stake = 1000;
    private readonly StakeGameServerFixture _server;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so this count restarts at zero
    /// while the server fixture lives on.
    /// </summary>
    private int _phones;

    public StakedMatchTests(StakeGameServerFixture server) => _server = server;

    /// <summary>
    /// The name is more than a label: GameInstance derives the rack seed and the game's random seed
    /// from it, so renaming a player changes how the match plays out.
    /// </summary>
    private GameInstance NewGame(string name) =>
        new(name, _server.NewBackend(), new RelayClient(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 5000 }),
            chat: new ChatClient(new ChatClientSettings { ServerUri = _server.ChatUri }), realMatchScene: true, wallet: _server.Clients());

    /// <summary>
    /// Both games run in one process, so reads go through Get, which runs them inside that game's
    /// world. There, statics such as MatchState.Current give that game's own state.
    /// </summary>
    private static PlayerWallet Wallet(GameInstance game) => game.Get(() => game.Manager.Wallet);

    private static MatchStakeService Stakes(GameInstance game) => game.Get(() => game.Manager.Stakes);

    /// <summary>
    /// Call this after the first wallet check has completed, as SeatAsync waits for; the id is
    /// taken to be non-null.
    /// </summary>
    private static string WalletId(GameInstance game) => game.Get(() => game.Manager.Wallet.Cache.PlayerWalletId)!;

    /// <summary>Logs both in, funds their wallets through the sandbox, and seats them at the staked table.</summary>
    private async Task SeatAsync(GameInstance a, GameInstance b, long fundsA, long fundsB)
    {
        GameInstance.LogInAsGuests(a, b);
        // The deposits below need the wallet ids, so both games must have finished a wallet check
        // first.
        GameInstance.RunUntil(() => Wallet(a).ChecksCompleted >= 1 && Wallet(b).ChecksCompleted >= 1, 20, a, b);
        foreach (var (game, funds) in new[] { (a, fundsA), (b, fundsB) })
        {
            // D8 pads the counter to eight digits, so the first number is 254700000001.
            var phone = "2547" + Interlocked.Increment(ref _phones).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            // The deposit is made by a separate client that uses the game's session ticket, behind
            // the game's back; the Refresh that follows makes the game read its new balance.
            await _server.DepositAsync(await _server.WalletOfAsync(game.Manager.Backend.SessionTicket), WalletId(game), funds, phone);
            game.Get(() => { game.Manager.Wallet.Refresh(); return true; });
        }
        GameInstance.RunUntil(() => a.Game.CoinsCount == fundsA && b.Game.CoinsCount == fundsB, 20, a, b);
        // The second game presses its buttons when the first is already in a room, so the two do
        // not look for a table at the same moment. Both are ticked during the wait.
        foreach (var game in new[] { a, b })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table3Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, a, b);
        }
        Assert.Equal(Stake, a.Game.PayoutCoins);
    }

    /// <summary>Records the agreed result as the room's referee would, unless the referee already has.</summary>
    private void StandInForTheReferee(Guid instance, string room, int match, string winner, string loser)
    {
        // With the referees switched off in the fixture, this normally waits the full two seconds
        // of wall time. The games are not ticked meanwhile.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        // The instance id tells this room from another of the same name, the match number tells a
        // rematch from the first match, and the judge leaves out outcomes that did not come from a
        // referee.
        bool Recorded() => _server.Relay.Ledger.GetOutcomes(room).Any(o => o.RoomInstanceId == instance && o.MatchNumber == match && o.Judge == MatchOutcomeJudge.Referee);
        while (!Recorded() && DateTime.UtcNow < deadline) Thread.Sleep(20);
        if (Recorded()) return;
        // Winner and loser are player ids, not wallet ids.
        _server.Relay.Ledger.Record(new MatchOutcome(instance, room, 1, winner, true, winner, loser, 0, "referee", [winner, loser], DateTimeOffset.UtcNow,
            MatchOutcomeJudge.Referee) { MatchNumber = match });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_staked_match_charges_both_before_the_break_and_pays_the_winner_85_percent_once(bool winnerClosesAtTheLastShot)
    {
        var anna = NewGame("anna-stake-" + winnerClosesAtTheLastShot);
        var ben = NewGame("ben-stake-" + winnerClosesAtTheLastShot);
        try
        {
            await SeatAsync(anna, ben, 3000, 3000);
            // Read after the deposits and before the payout, so the difference at the end is this
            // match's share alone.
            var houseBefore = await _server.BalanceAsync(SystemWallets.House);
            GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
            var room = anna.Realtime.CurrentRoom!.Name;
            Assert.True(_server.Relay.Directory.TryGet(room, out var live));
            // Taken while the room is live, because the outcome is recorded after the match, when
            // a player may have gone.
            var instance = live.InstanceId;

            // Both stakes are in before anyone may break.
            GameInstance.RunUntil(() => Stakes(anna).Charged == 1 && Stakes(ben).Charged == 1, 20, anna, ben);
            Assert.Equal(2000, await _server.BalanceAsync(WalletId(anna)));
            Assert.Equal(2000, await _server.BalanceAsync(WalletId(ben)));
            Assert.Equal((room, 1), Stakes(anna).Current);

            var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 21), new SelfPlayBot(ben.World, new PoolTableGeometry(), 22) };
            bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
            // Up to 3600 game seconds, which at this pace is at least two minutes of wall time.
            // Both games must see the end, since the result is then read from Anna's side.
            GameInstance.RunUntil(() => Over(anna) && Over(ben), 3600, MatchPace, () =>
            {
                foreach (var bot in bots) bot.BeforeFrame();
            }, anna, ben);
            // The test does not fix who wins; the checks below follow whichever side did.
            var annaWon = anna.Get(() => MatchState.Current.LocalPlayerWon);
            var (winner, loser) = annaWon ? (anna, ben) : (ben, anna);
            // Read while both games are alive, as the next branch may dispose the winner.
            var (winnerId, loserId, winnerWallet, loserWallet) = (winner.Manager.PlayerId, loser.Manager.PlayerId, WalletId(winner), WalletId(loser));

            if (winnerClosesAtTheLastShot)
            {
                // The winner's window closes at once: the payout does not wait on it.
                winner.Dispose();
                StandInForTheReferee(instance, room, 1, winnerId, loserId);
                // The winner's game is closed and can no longer report its winnings, so the ledger
                // is polled in wall time instead.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (await _server.BalanceAsync(winnerWallet) != 3700 && DateTime.UtcNow < deadline) await Task.Delay(50);
            }
            else
            {
                StandInForTheReferee(instance, room, 1, winnerId, loserId);
                // The loser is told 0, which differs from null, the value before a result is
                // known.
                GameInstance.RunUntil(() => winner.Get(() => MatchState.Current.WinningsPaidKes) == 1700
                    && loser.Get(() => MatchState.Current.WinningsPaidKes) == 0, 30, anna, ben);
            }

            // 85 % of the 2000 KES pot, once; the house keeps 300.
            Assert.True(await _server.BalanceAsync(winnerWallet) == 3700,
                "disputes: " + string.Join("; ", _server.Relay.Disputes.All()) + " outcomes: " + string.Join("; ", _server.Relay.Ledger.GetOutcomes(room)));
            Assert.Equal(2000, await _server.BalanceAsync(loserWallet));
            Assert.Equal(houseBefore + 300, await _server.BalanceAsync(SystemWallets.House));
            // What one wallet gains another loses, deposits included, so the sum over the ledger
            // stays 0.
            Assert.Equal(0, await _server.LedgerSumAsync());
        }
        finally
        {
            // The winner may have been disposed above already, so Dispose has to bear a second
            // call.
            anna.Dispose();
            ben.Dispose();
        }
    }

    /// <summary>
    /// The bots take seed and seed + 1, so a caller that plays several matches should step by two:
    /// the rematch test uses 32 and 33, then 34 and 35.
    /// </summary>
    private static void PlayToTheEnd(GameInstance a, GameInstance b, int seed)
    {
        var bots = new[] { new SelfPlayBot(a.World, new PoolTableGeometry(), seed), new SelfPlayBot(b.World, new PoolTableGeometry(), seed + 1) };
        bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
        GameInstance.RunUntil(() => Over(a) && Over(b), 3600, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, a, b);
    }

    [Fact]
    public async Task A_rematch_in_the_same_room_is_charged_again_before_its_break_and_paid_on_its_own()
    {
        using var anna = NewGame("anna-rematch");
        using var ben = NewGame("ben-rematch");
        await SeatAsync(anna, ben, 3000, 3000);
        var houseBefore = await _server.BalanceAsync(SystemWallets.House);
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
        var room = anna.Realtime.CurrentRoom!.Name;
        Assert.True(_server.Relay.Directory.TryGet(room, out var live));
        var (annaId, benId) = (anna.Manager.PlayerId, ben.Manager.PlayerId);
        // A running tally by player id, because either player may win either match.
        var expected = new Dictionary<string, long> { [annaId] = 3000, [benId] = 3000 };

        for (var match = 1; match <= 2; match++)
        {
            if (match == 2)
            {
                // As the post-match screen's rematch does: both, still in the room, open the match scene again.
                foreach (var game in new[] { ben, anna })
                {
                    // Both games reset and reload before either is ticked again, so neither runs
                    // on while the other is still in the finished match.
                    Assert.True(game.Get(() =>
                    {
                        GameManager.Instance.ResetAllData();
                        game.World.Scenes.Load("GameScene");
                        return true;
                    }));
                }
            }

            // Charged adds up over the session, so it must reach 2 for the rematch; the match
            // number in Current rises with it while the room stays the same.
            GameInstance.RunUntil(() => Stakes(anna).Charged == match && Stakes(ben).Charged == match, 20, anna, ben);
            Assert.Equal((room, match), Stakes(ben).Current);
            foreach (var id in expected.Keys) expected[id] -= Stake;
            Assert.Equal(expected[annaId], await _server.BalanceAsync(WalletId(anna)));
            Assert.Equal(expected[benId], await _server.BalanceAsync(WalletId(ben)));

            PlayToTheEnd(anna, ben, 30 + match * 2);
            var annaWon = anna.Get(() => MatchState.Current.LocalPlayerWon);
            var (winner, loser) = annaWon ? (annaId, benId) : (benId, annaId);
            StandInForTheReferee(live.InstanceId, room, match, winner, loser);
            // Waits for an answer of either kind, because the loser's 0 is as final as the
            // winner's 1700.
            GameInstance.RunUntil(() => anna.Get(() => MatchState.Current.WinningsPaidKes) is not null
                && ben.Get(() => MatchState.Current.WinningsPaidKes) is not null, 30, anna, ben);
            Assert.Equal(annaWon ? 1700 : 0, anna.Get(() => MatchState.Current.WinningsPaidKes));
            expected[winner] += 1700;
        }

        // One win each leaves 3000 - 2000 + 1700 = 2700 for both; two wins for one player leave
        // 4400 and 1000. The house gets 300 a match, 600 in all, whoever wins.
        Assert.Equal(expected[annaId], await _server.BalanceAsync(WalletId(anna)));
        Assert.Equal(expected[benId], await _server.BalanceAsync(WalletId(ben)));
        Assert.Equal(houseBefore + 600, await _server.BalanceAsync(SystemWallets.House));
        Assert.Equal(0, await _server.LedgerSumAsync());
    }

    [Fact]
    public async Task A_player_who_leaves_the_match_gives_the_opponent_the_win_and_the_prize()
    {
        using var anna = NewGame("anna-leave");
        using var ben = NewGame("ben-leave");
        await SeatAsync(anna, ben, 3000, 3000);
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
        var room = anna.Realtime.CurrentRoom!.Name;
        Assert.True(_server.Relay.Directory.TryGet(room, out var live));
        GameInstance.RunUntil(() => Stakes(anna).Charged == 1 && Stakes(ben).Charged == 1, 20, anna, ben);
        var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 41), new SelfPlayBot(ben.World, new PoolTableGeometry(), 42) };
        // Two strikes between the bots put the match past its break before Ben leaves.
        GameInstance.RunUntil(() => bots[0].Strikes + bots[1].Strikes >= 2, 600, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, anna, ben);

        // Ben leaves as the in-match menu's confirmed leave does: event 20, then out of the room.
        Assert.True(ben.Get(() =>
        {
            // The lose event must go out first: once out of the room, Ben can no longer send to
            // it.
            Baize.Game.Net.MatchEventHub.Instance!.SendMatchLose();
            ben.Realtime.LeaveRoom();
            return true;
        }));
        GameInstance.RunUntil(() => anna.Get(() => MatchState.Current.LocalPlayerWon), 10, anna, ben);
        StandInForTheReferee(live.InstanceId, room, 1, anna.Manager.PlayerId, ben.Manager.PlayerId);
        GameInstance.RunUntil(() => anna.Get(() => MatchState.Current.WinningsPaidKes) == 1700, 30, anna, ben);

        Assert.Equal(3700, await _server.BalanceAsync(WalletId(anna)));
        // Ben's stake is not returned: leaving counts as a loss, not as a match called off.
        Assert.Equal(2000, await _server.BalanceAsync(WalletId(ben)));
        Assert.Equal(0, await _server.LedgerSumAsync());
    }

    [Fact]
    public async Task Both_players_gone_from_a_staked_match_get_both_stakes_back()
    {
        var anna = NewGame("anna-gone");
        var ben = NewGame("ben-gone");
        // Declared outside the try because the balances are read after both games are gone.
        string annaWallet, benWallet;
        try
        {
            await SeatAsync(anna, ben, 3000, 3000);
            GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
            GameInstance.RunUntil(() => Stakes(anna).Charged == 1 && Stakes(ben).Charged == 1, 20, anna, ben);
            (annaWallet, benWallet) = (WalletId(anna), WalletId(ben));
            Assert.Equal(2000, await _server.BalanceAsync(annaWallet));
        }
        finally
        {
            // Both windows close in mid-match; nobody comes back within the seats' time-to-live.
            anna.Dispose();
            ben.Dispose();
        }

        // The stakes come back after the seats have expired and the room has closed, so the limit
        // is the seats' time-to-live plus 20 s for the closing, the fixture's 200 ms return delay
        // and a slow machine.
        var deadline = DateTime.UtcNow + TimeSpan.FromMilliseconds(Baize.Game.Matchmaking.RoomOptionsFactory.PlayerTtlMs) + TimeSpan.FromSeconds(20);
        while ((await _server.BalanceAsync(annaWallet) != 3000 || await _server.BalanceAsync(benWallet) != 3000) && DateTime.UtcNow < deadline)
            await Task.Delay(200);
        // No result is recorded in this test, so there is no winner to pay and each player is back
        // at 2000 + 1000.
        Assert.Equal(3000, await _server.BalanceAsync(annaWallet));
        Assert.Equal(3000, await _server.BalanceAsync(benWallet));
        Assert.Equal(0, await _server.LedgerSumAsync());
    }

    /// <summary>
    /// Turns of a second, far shorter than the charge before the break takes: the breaker's clock stays full while the
    /// break is held, so no time-out passes the break to the other player before anyone could strike.
    /// </summary>
    [Fact]
    public async Task The_breaks_clock_does_not_run_while_the_stakes_are_charged()
    {
        using var anna = NewGame("anna-clock");
        using var ben = NewGame("ben-clock");
        await SeatAsync(anna, ben, 3000, 3000);
        // Set before the match scene opens, so the first turn already has the short clock.
        foreach (var game in new[] { anna, ben }) game.Get(() => GameManager.Instance.PlayerTime = 1f);
        // The room's owner breaks, and which game that is depends on the matchmaking.
        var breaker = anna.Game.RoomOwner ? anna : ben;

        var heldFrames = 0;
        var lowestFill = 1f;
        // Runs before each frame and keeps the lowest clock fill seen while the break is held.
        // Frames outside the match scene, without a hold or before the HUD exists are skipped.
        void Watch()
        {
            if (breaker.Scene != "GameScene" || !Stakes(breaker).HoldsBreak
                || breaker.Get(() => Baize.Game.MatchUi.MatchHud.Instance) is not { } hud) return;
            heldFrames++;
            lowestFill = Math.Min(lowestFill, breaker.Get(() => hud.Fill1));
        }

        GameInstance.RunUntil(() => breaker.Scene == "GameScene", 30, GameInstance.GameTimePerWallSecond, Watch, anna, ben);
        // The other player's machine stands still a moment (a slow phone): its stake is not in, and the break waits
        // three turns' length for it.
        GameInstance.RunUntil(() => heldFrames >= 180, 10, MatchPace, Watch, breaker);
        // The other game is ticked again from here, so its stake can come in and end the hold.
        GameInstance.RunUntil(() => Stakes(anna).Charged == 1 && Stakes(ben).Charged == 1, 600, MatchPace, Watch, anna, ben);

        // Without this check the test could pass having watched nothing, since lowestFill starts
        // at 1.
        Assert.True(heldFrames >= 180, $"the break was held for only {heldFrames} frames");
        Assert.Equal(1f, lowestFill);
        Assert.True(breaker.Get(() => MatchState.Current.IsMyTurn));
        // No turn has been counted, so the break was not passed away and back again unseen.
        Assert.Equal(0, breaker.Get(() => ((Baize.Game.Table.CueController)GameManager.Instance.CueController!).TurnCount));
    }

    [Fact]
    public async Task A_stake_that_cannot_be_charged_calls_the_match_off_on_both_sides_and_returns_the_other_stake()
    {
        using var anna = NewGame("anna-calloff");
        using var ben = NewGame("ben-calloff");
        // Ben gets exactly one stake, so the transfer below leaves him with 0.
        await SeatAsync(anna, ben, 3000, 1000);
        // Ben's money goes elsewhere between the table choice and the match: his stake cannot be charged.
        var benWallet = await _server.WalletOfAsync(ben.Manager.Backend.SessionTicket);
        Assert.True((await benWallet.TransferAsync(WalletId(ben), SystemWallets.House, 1000, "Cue #1 purchase – 1000 KES", "spent-" + Guid.NewGuid().ToString("N"))).Succeeded);

        // Waiting for the match scene first keeps the Menu check below from passing before the
        // match has begun. One game there is enough, as the call-off may come before both arrive.
        GameInstance.RunUntil(() => anna.Scene == "GameScene" || ben.Scene == "GameScene", 30, anna, ben);
        GameInstance.RunUntil(() => anna.Scene == "Menu" && ben.Scene == "Menu", 60, anna, ben);
        Assert.Equal(1, Stakes(anna).CalledOff);
        Assert.Equal(1, Stakes(ben).CalledOff);
        Assert.Equal(0, Stakes(anna).Charged);
        Assert.StartsWith("The match was called off", Stakes(anna).LastCallOff, StringComparison.Ordinal);
        Assert.Contains("called off", Stakes(ben).LastCallOff, StringComparison.Ordinal);
        Assert.False(anna.Realtime.InRoom || ben.Realtime.InRoom);

        // Anna ends with her full 3000. Ben's 1000 stays with the house because he spent it; the
        // call-off returns stakes, not purchases.
        Assert.Equal(3000, await _server.BalanceAsync(WalletId(anna)));
        Assert.Equal(0, await _server.BalanceAsync(WalletId(ben)));
        Assert.Equal(0, await _server.LedgerSumAsync());
    }
}
