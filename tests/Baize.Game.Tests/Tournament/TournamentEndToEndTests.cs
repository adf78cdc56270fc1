/*
 * Runs cup tournaments against a server and relay started in this process, from paying the stake
 * to paying the prizes. SeatAsync creates a funded player and enters the lobby; Pump then services
 * all the seats on the test's thread until a condition holds. When a pairing appears, Play or
 * WaitInRoom runs on a background task while the lobbies go on being pumped. Results reach the
 * tournament through the server's MatchOutcomeLedger, written by the relay's referee or by the
 * test in its place. One test uses two full game instances, driven through their menus, in place
 * of some of the seats.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Engine.UI;
using Baize.Game.Tests.Support;
using Baize.Game.Tournament;
using Baize.Net.Backend;
using Baize.Net.Relay;
using Baize.Net.Tournament;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Tournament;

/// <summary>
/// Whole tournaments against the real server and relay: every seat a player with a wallet and a lobby
/// of its own, each pairing played by self-play bots in the sub-room the server named. Rows marked
/// for the referee wait for the room's referee to record each result; the stand-in rows record the
/// bots' result into the relay's outcome ledger themselves, as the referee would, so the rest of the
/// flow (seating, announcements, byes, walkovers, advancement, prizes) is exercised either way.
/// </summary>
public sealed class TournamentEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Must agree with the "Table5Button" pressed in the menu test, or the two games and the extra
    /// seats would enter different cups.
    /// </summary>
    private const int CupTable = 5;
    /// <summary>
    /// Each player is funded with exactly this amount, so a balance is zero after entering, and any
    /// later money is a prize or a refund.
    /// </summary>
    private const long Wager = 1000;
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "baize-tournament-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Filled by each test through SeatAsync. Pump services these seats, and DisposeAsync disposes
    /// them before the host they are connected to.
    /// </summary>
    private readonly List<TournamentPlayerSeat> _seats = [];
    /// <summary>
    /// Keyed by sub-room name. Play writes it from background tasks, several of which may run at
    /// once, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _refereeWinners = new(StringComparer.Ordinal);
    private BaizeServerHost _host = null!;
    private int _phones;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dataDirectory);
        // Port 0 lets the system pick free ports, which are read back through BaseAddress and
        // RelayPort. Deposits don't complete by themselves here, so SeatAsync completes each one.
        // The relay's event limits are raised and the request rate limits are off, because the
        // bots play much faster than people.
        _host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = _dataDirectory,
                ["Relay:Port"] = "0",
                ["Relay:MaxEventsPerSecond"] = "1000000",
                ["Relay:EventBurst"] = "1000000",
                ["Wallet:PublishTitleData"] = "true",
                ["Wallet:Sandbox:AutoCompleteDeposits"] = "false",
                ["RateLimits:Enabled"] = "false",
                // Short clocks: the launch and round delays, the bye, a no-show and a lobby that never fills.
                ["Tournaments:RoundDelay"] = "00:00:01",
                ["Tournaments:ByeWait"] = "00:00:03",
                ["Tournaments:NoShowWindow"] = "00:00:08",
                ["Tournaments:FillWindow"] = "00:00:06",
                ["Tournaments:AbandonWindow"] = "00:10:00",
                ["Tournaments:StepInterval"] = "00:00:00.200",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var seat in _seats)
        {
            seat.Dispose();
        }

        await _host.DisposeAsync();
        _http.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may hold the file a moment longer; the temp folder is cleaned by the system.
        }
    }

    /// <summary>
    /// The columns are the number of players, whether the last one leaves after the launch, and
    /// whether the test records the results in the referee's place.
    /// </summary>
    [Theory]
    [InlineData(8, false, true)]
    [InlineData(7, false, true)]
    [InlineData(8, true, true)]
    [RefereeResultsData(8, false, false)]
    [RefereeResultsData(7, false, false)]
    [RefereeResultsData(8, true, false)]
    public async Task A_whole_tournament_is_played_to_its_champion_and_the_two_places_are_paid_as_computed(int players, bool oneLeaves, bool standInReferee)
    {
        for (var i = 0; i < players; i++)
        {
            _seats.Add(await SeatAsync());
        }

        // The comparison relies on the order of the TournamentState values: QuarterFinals or
        // anything after it means that round 1 has been paired.
        var record = Pump(() => _seats.All(s => s.Lobby.InLobby && s.Lobby.Record!.State >= TournamentState.QuarterFinals),
            TimeSpan.FromSeconds(30), "every player in the lobby and round 1 paired");
        Assert.Single(_seats.Select(s => s.Lobby.Record!.LobbyRoomName).Distinct());

        var leaver = oneLeaves ? _seats[^1] : null;
        if (leaver is not null)
        {
            // Gone after the launch: the seat and its stake stay in the pool, the opponent wins by walkover.
            leaver.Gone = true;
            // Gone was set first, so from here on Pump and the loops below skip this seat.
            leaver.Relay.Disconnect();
        }

        // Keyed by match id. Both players of a pairing see the same pending match, and this keeps
        // it from being started twice.
        var started = new ConcurrentDictionary<int, Task>();
        var waiting = new List<RelayClient>();
        // The condition does work of its own: on each poll it starts newly announced matches and
        // looks for failed tasks before it answers whether the cup has finished.
        Pump(() =>
        {
            foreach (var seat in _seats.Where(s => !s.Gone))
            {
                if (seat.Lobby.PendingMatch is not { } match || started.ContainsKey(match.MatchId))
                {
                    continue;
                }

                var p1 = _seats.Single(s => s.BackendId == match.Player1BackendId);
                var p2 = _seats.Single(s => s.BackendId == match.Player2BackendId);
                if (p1.Gone || p2.Gone)
                {
                    // The one who came waits in the pairing's room.
                    var present = p1.Gone ? p2 : p1;
                    var client = new RelayClient(new RelayClientSettings { Port = RelayPort, DisconnectTimeoutMs = 5000 });
                    waiting.Add(client);
                    // The present player joins through a second relay connection, since the seat's
                    // own one stays in the lobby.
                    started[match.MatchId] = Task.Run(() => WaitInRoom(client, present.Auth, match.SubRoomName));
                }
                else
                {
                    // Play blocks until the match is over. On this thread it would stop the
                    // lobbies from being serviced and the other pairings from starting.
                    started[match.MatchId] = Task.Run(() => Play(match, p1, p2, standInReferee));
                }

                // Both seats are marked, whichever of them was seen first, so neither lobby goes
                // on offering this match as pending.
                p1.Lobby.MarkPlayed(match.MatchId);
                p2.Lobby.MarkPlayed(match.MatchId);
            }

            foreach (var failed in started.Values.Where(t => t.IsFaulted))
            {
                // Rethrows the task's own exception. Without this a failed match would show up
                // only as a timeout fifteen minutes later.
                failed.GetAwaiter().GetResult();
            }

            return _seats.Where(s => !s.Gone).All(s => s.Lobby.Record!.State == TournamentState.Finished);
        }, TimeSpan.FromMinutes(15), "the champion declared");
        foreach (var client in waiting)
        {
            client.Dispose();
        }

        // Seat 0 can stand for the whole table because the player who leaves is the last seat.
        record = _seats[0].Lobby.Record!;
        Assert.Equal("", record.CancelledReason);
        Assert.NotEqual("", record.Champion);
        // Every player who stayed heard their pairings from the lobby's master, not only from the record.
        Assert.All(_seats.Where(s => !s.Gone), s => Assert.True(s.Lobby.PairingsAnnounced > 0, s.BackendId + " heard no pairing"));
        var prizes = TournamentPrizeCalculator.Award(Wager, players);
        Assert.Equal(prizes, record.Prizes);
        Pump(() => _seats[0].Lobby.Record!.Champion.Length > 0, TimeSpan.FromSeconds(5), "the record read");
        foreach (var seat in _seats)
        {
            // Entering emptied each wallet, so the champion holds exactly the prize, the runner-up
            // exactly the refund, and everyone else, including a player who left, nothing.
            var expected = seat.BackendId == record.Champion ? prizes.WinnerPrize : seat.BackendId == record.RunnerUp ? prizes.RunnerUpRefund : 0;
            Assert.Equal(expected, await seat.BalanceAsync());
        }

        var ledger = _host.Services.GetRequiredService<WalletLedger>();
        // Money is moved between wallets, not created: a deposit takes from the external M-Pesa
        // wallet what it gives the player. The balances of all wallets therefore have to cancel
        // out.
        Assert.Equal(0, (await ledger.AllWalletsAsync()).Sum(w => w.Balance));
        if (!standInReferee)
        {
            // Every pairing both players played went to the player the referee named, not to a walkover or a claim.
            var played = record.Bracket.Matches.Where(m => !m.IsBye && (leaver is null || !m.Involves(leaver.BackendId))).ToList();
            // Byes and pairings with the absent player have no bot match behind them, so they are
            // left out before the counts are compared.
            Assert.Equal(played.Count, _refereeWinners.Count);
            Assert.All(played, m => Assert.Equal(_refereeWinners[m.SubRoomName], m.WinnerBackendId));
        }

        if (players == 7)
        {
            Assert.Contains(record.Bracket.Matches, m => m.IsBye && m.Round == 1);
        }
    }

    /// <summary>
    /// Three players aren't enough to start, so the six-second fill window runs out and the
    /// tournament ends as Finished with a reason for cancelling, not with a champion.
    /// </summary>
    [Fact]
    public async Task A_lobby_that_never_fills_returns_every_stake()
    {
        for (var i = 0; i < 3; i++)
        {
            _seats.Add(await SeatAsync());
        }

        Pump(() => _seats.All(s => s.Lobby.InLobby), TimeSpan.FromSeconds(20), "three players in the lobby");
        Assert.All(_seats, s => Assert.Equal(TournamentState.WaitingForPlayers, s.Lobby.Record!.State));
        Pump(() => _seats.All(s => s.Lobby.Record!.State == TournamentState.Finished), TimeSpan.FromSeconds(30), "the tournament called off");
        Assert.All(_seats, s => Assert.NotEqual("", s.Lobby.Record!.CancelledReason));
        foreach (var seat in _seats)
        {
            // The stake was the whole balance, so a full refund brings each wallet back to exactly
            // the wager.
            Assert.Equal(Wager, await seat.BalanceAsync());
        }

        Assert.Equal(0, (await _host.Services.GetRequiredService<WalletLedger>().AllWalletsAsync()).Sum(w => w.Balance));
    }

    [Fact]
    public async Task Two_games_paired_from_the_menu_meet_in_their_sub_room_and_come_back_to_the_bracket_once_the_referee_decides()
    {
        var games = new List<GameInstance>();
        try
        {
            foreach (var name in new[] { "cup-a", "cup-b" })
            {
                // The game gets two relay connections, one for matches and one for the lobby, so
                // it can stay in the lobby while it plays in a sub-room.
                var game = new GameInstance(name, new BackendClient(_http, _host.BaseAddress), NewRelay(),
                    wallet: (url, key, ticket) => new WalletClient(_http, url, key, ticket),
                    tournaments: (url, ticket) => new TournamentClient(_http, url, ticket),
                    lobbyRealtime: NewRelay);
                games.Add(game);
                GameInstance.LogInAsGuests(game);
                var id = game.Get(() => game.Manager.Session.PlayerId);
                var ledger = _host.Services.GetRequiredService<WalletLedger>();
                // The wallet appears some time after the login, and the deposit below needs its
                // id, so the game is run until the ledger knows the owner.
                GameInstance.RunUntil(() => ledger.FindByOwnerAsync(id).GetAwaiter().GetResult() is not null, 15, game);
                var walletId = (await ledger.FindByOwnerAsync(id))!.WalletId;
                Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, walletId, Wager, TransferKinds.Deposit, "M-Pesa deposit", "TEST" + id));
                Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
                Assert.True(game.Get(() => Ui.Press(game.World, "Table5Button")));
                // Waits for this game's record before the next one enters. That fixes the seating
                // order, on which the match number and the slot labels below depend.
                GameInstance.RunUntil(() => game.Get(() => game.Manager.Tournament.Lobby?.Record) is not null, 15, [.. games]);
            }

            // Five more seats: the launch; the two games hold seats 1 and 2, so they meet in match 0.
            for (var i = 0; i < 5; i++)
            {
                _seats.Add(await SeatAsync());
            }

            var lobbyName = games[0].Get(() => games[0].Manager.Tournament.LobbyRoomName);
            var subRoom = TournamentRooms.SubRoomName(lobbyName, 1, 0);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            // Handed to RunUntil so that the five plain seats are serviced while the two games
            // run. Each lobby is given the wall time since the previous call.
            void PumpSeats()
            {
                var now = clock.Elapsed;
                foreach (var seat in _seats)
                {
                    seat.Relay.Service();
                    seat.Lobby.Update((float)(now - last).TotalSeconds);
                }

                last = now;
            }

            // The scene, the room and the tournament flag must all agree; a game that opened the
            // match scene in another room doesn't count.
            bool InSubRoom(GameInstance g) => g.Get(() => g.World.Scenes.ActiveScene.Name == "GameScene" && g.Realtime.CurrentRoom?.Name == subRoom && MatchState.Current.IsTournament);
            GameInstance.RunUntil(() => games.All(InSubRoom), 60, GameInstance.GameTimePerWallSecond, PumpSeats, [.. games]);

            var ids = games.Select(g => g.Get(() => g.Manager.Session.PlayerId)).ToArray();
            // The games don't play the match out. This entry stands for the referee's decision and
            // names the first game's player as the winner.
            _host.Services.GetRequiredService<MatchOutcomeLedger>().Record(new MatchOutcome(Guid.NewGuid(), subRoom, 1, ids[0], true, ids[0], ids[1], 1, ids[0],
                [ids[0], ids[1]], DateTimeOffset.UtcNow, MatchOutcomeJudge.Referee));
            // Being back means that the bracket screen is showing, the match room has been left,
            // and the lobby's record already holds the winner. The colours checked afterwards
            // depend on that last part.
            bool Back(GameInstance g) => g.Get(() => g.World.Scenes.ActiveScene.Name == "WinnerScene" && !g.Realtime.InRoom &&
                g.Manager.Tournament.Lobby!.Record!.Bracket.Matches[0].WinnerBackendId == ids[0]);
            GameInstance.RunUntil(() => games.All(Back), 60, GameInstance.GameTimePerWallSecond, PumpSeats, [.. games]);
            Assert.Equal(TournamentBracketUI.WinnerColour, games[0].Get(() => Ui.Find<Text>(games[0].World, "R1SlotLabel0")!.Color));
            Assert.Equal(TournamentBracketUI.LoserColour, games[1].Get(() => Ui.Find<Text>(games[1].World, "R1SlotLabel1")!.Color));
        }
        finally
        {
            foreach (var game in games)
            {
                game.Dispose();
            }
        }
    }

    private RelayClient NewRelay() => new(new RelayClientSettings { Port = RelayPort, DisconnectTimeoutMs = 5000 });

    /// <summary>
    /// The relay was asked for port 0, so the number it really listens on has to come from the
    /// running server.
    /// </summary>
    private int RelayPort => _host.Services.GetRequiredService<RelayServer>().Ports[0];

    /// <summary>
    /// Plays one pairing to its end with two bots logged in as the real players, then makes sure
    /// the ledger has a referee's result. It blocks, and an assertion that fails here reaches the
    /// test through the faulted task.
    /// </summary>
    private void Play(TournamentMatch match, TournamentPlayerSeat p1, TournamentPlayerSeat p2, bool standInReferee)
    {
        var logins = new Dictionary<string, RealtimeAuth> { ["alice"] = p1.Auth, ["bob"] = p2.Auth };
        // For the referee's own results the bots play 9-ball: its replay of an 8-ball match can still
        // differ from the players' in a known case (relay.md), which is the referee's to mend, not the cup's.
        var mode = standInReferee ? GameMode.EightBall : GameMode.NineBall;
        // The seed depends on the match id, so match 11 uses 111: pairings differ from one another
        // but keep their seed from run to run. The room must be the one named by the server, since
        // results are looked up under that name.
        using var bots = new SelfPlayMatch(mode, seed: 100 + match.MatchId, maxShots: 300, roomName: match.SubRoomName, clients: side =>
            new SelfPlayClient(new RelayClient(new RelayClientSettings { Port = RelayPort, DisconnectTimeoutMs = 5000 }), logins[side]));
        var result = bots.Play();
        Assert.True(result.Finished, $"match {match.MatchId} did not finish: {result.StallNote}");
        if (!standInReferee)
        {
            // The referee works off the relay's path; its result may come a moment after the bots are done.
            var outcomes = _host.Services.GetRequiredService<MatchOutcomeLedger>();
            var waited = Stopwatch.StartNew();
            // Asks every 20 ms for at most 60 s. The ledger is read once more after the loop, so a
            // timeout ends in the assertion below with the relay's disputes in its message.
            while (!outcomes.GetOutcomes(match.SubRoomName).Any(o => o.Judge == MatchOutcomeJudge.Referee) && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(20);
            }

            var judged = outcomes.GetOutcomes(match.SubRoomName).FirstOrDefault(o => o.Judge == MatchOutcomeJudge.Referee);
            Assert.True(judged is not null,
                $"the referee recorded no result for {match.SubRoomName}; disputes: " + string.Join("; ", _host.Services.GetRequiredService<RelayServer>().Disputes.All()));
            _refereeWinners[match.SubRoomName] = judged.WinnerUserId!;
        }
        else
        {
            // The "alice" side is player 1 and is taken to be the master, so MasterWon maps
            // straight onto p1.
            var winner = result.MasterWon ? p1 : p2;
            var loser = result.MasterWon ? p2 : p1;
            _host.Services.GetRequiredService<MatchOutcomeLedger>().Record(new MatchOutcome(Guid.NewGuid(), match.SubRoomName, 1, p1.BackendId, result.MasterWon,
                winner.BackendId, loser.BackendId, 1, p1.BackendId, [p1.BackendId, p2.BackendId], DateTimeOffset.UtcNow, MatchOutcomeJudge.Referee));
        }
    }

    /// <summary>
    /// Puts the one present player into the pairing's room and holds the connection open, so that
    /// the server can see who came and award the walkover.
    /// </summary>
    private static void WaitInRoom(RelayClient client, RealtimeAuth auth, string room)
    {
        Assert.True(client.Connect(auth));
        var deadline = Stopwatch.StartNew();
        var asked = false;
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !client.InRoom)
        {
            client.Service();
            if (!asked && client.IsConnectedAndReady)
            {
                // The flag takes the call's own result, so a request that wasn't accepted is made
                // again on the next pass, while an accepted one isn't repeated.
                asked = client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 2, IsVisible = false, PlayerTtlMs = 30000 });
            }

            Thread.Sleep(5);
        }

        Assert.True(client.InRoom, "the present player never got into " + room);
        // The clock isn't restarted, so the 120 s include the time taken to get in. That is far
        // more than the eight-second no-show window set for the server.
        while (deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            client.Service();
            Thread.Sleep(20);
        }
    }

    /// <summary>A guest with a wallet holding exactly the wager, seated at the cup through the server.</summary>
    private async Task<TournamentPlayerSeat> SeatAsync()
    {
        var backend = new BackendClient(_http, _host.BaseAddress);
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.TryGetValue(out var account), login.Message);
        var token = await backend.GetRelayTokenAsync();
        Assert.True(token.TryGetValue(out var relayToken), token.Message);
        var url = _host.BaseAddress.AbsoluteUri.TrimEnd('/');
        // The wallet key is read from the title data, which the server publishes because
        // Wallet:PublishTitleData is on.
        var key = (await _host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var ticket = account.SessionTicket;
        var wallet = new WalletClient(_http, url, key, () => ticket);
        // The counter gives each wallet its own number: the first is 254700000001. D8 pads it to
        // eight digits, which keeps the length constant.
        var phone = "2547" + Interlocked.Increment(ref _phones).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        var created = await wallet.CreateWalletAsync(account.BackendId, phone);
        var walletId = created.Text("wallet_id");
        var fund = await wallet.FundAsync(walletId, account.BackendId + "@example.test", Wager.ToString(System.Globalization.CultureInfo.InvariantCulture), phone);
        // Funding leaves the deposit pending, as automatic completion is off. The wallet has to be
        // credited before EnterAsync can take the stake from it.
        Assert.True(await _host.Services.GetRequiredService<SandboxMpesaProvider>().CompletePendingAsync(fund.Text("deposit_id")));

        var relay = new RelayClient(new RelayClientSettings { Port = RelayPort, DisconnectTimeoutMs = 5000 });
        var auth = new RealtimeAuth(account.BackendId, relayToken.Token);
        Assert.True(relay.Connect(auth));
        var lobby = new TournamentLobby(relay, new TournamentClient(_http, url, () => ticket), account.BackendId);
        Assert.True(await lobby.EnterAsync(CupTable), lobby.Refusal);
        // The wallet held exactly the wager, so zero here shows that the server took the whole
        // stake on entry.
        Assert.Equal(0, WalletClient.BalanceOf(await wallet.GetDetailsAsync(walletId)));
        return new TournamentPlayerSeat(account.BackendId, auth, wallet, walletId, relay, lobby);
    }

    /// <summary>Services every lobby (its relay connection and its frame) until the condition holds.</summary>
    private TournamentRecord? Pump(Func<bool> until, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        // The condition is tested before any work, so Pump returns at once if it already holds.
        // Otherwise the seats are serviced about every 5 ms, and each lobby gets the wall time
        // since the last pass.
        while (!until())
        {
            // On a timeout the message lists, for each seat, the state and the completed matches
            // out of those known, such as "QuarterFinals 2/4", to show where the cup got stuck.
            Assert.True(clock.Elapsed < timeout, "timed out waiting for " + what + ": " + string.Join(", ",
                _seats.Select(s => s.Lobby.Record is { } r ? $"{r.State} {r.Bracket.Matches.Count(m => m.IsComplete)}/{r.Bracket.Matches.Count}" : "no record")));
            var now = clock.Elapsed;
            foreach (var seat in _seats.Where(s => !s.Gone))
            {
                seat.Relay.Service();
                seat.Lobby.Update((float)(now - last).TotalSeconds);
            }

            last = now;
            Thread.Sleep(5);
        }

        // Gives the first seat's view of the tournament, or null when there are no seats or its
        // lobby has no record yet.
        return _seats.FirstOrDefault()?.Lobby.Record;
    }
}
