using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Baize.Engine.Platform.Wallet;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.SelfPlay;
using Baize.Game.Social;
using Baize.Net.Chat;
using Baize.Net.Match;
using Baize.Net.Relay;
using Baize.Server.Backend.TitleData;
using Baize.Server.Relay;
using Baize.Server.Storage;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using static Baize.Bench.BenchOptions;

namespace Baize.Bench;

/// <summary>
/// The players' journey through the whole server in-process on loopback: bot players log in as guests,
/// fund their wallets through the sandbox M-Pesa, buy cues and chat packs now and then, befriend and
/// invite each other over the chat service, and play staked matches at random tables through the real
/// relay, each seat played by the self-play bot. The server charges both stakes before each break
/// ("/match_stake") and pays the winner from the room's result; some matches are left part-way (the
/// leaver loses) and some pairs play again at the same table and stake, charged again. At the end the
/// books are checked: every finished staked match paid exactly once, and the money inside the system
/// equals the deposits less the withdrawals.
/// The rooms run without their referee, whose replay still disputes some honest matches (relay.md,
/// "Known gap"): the journey records the result both players' tables agreed on in its place, as the
/// referee records it, so the payout path is the server's own either way.
///
/// Options: --players 16 --minutes 2 --seed 1. Ends with
/// "players N matches N staked N paid N desyncs N stalls N errors N ledger N purchases N invitations N".
/// </summary>
internal static class JourneyBench
{
    private const long Funding = 100_000;
    private const double LeaveShare = 0.10;
    private const double AbandonShare = 0.05;
    private const double RejoinShare = 0.10;
    // Long enough for the relay to notice the drop and the client to come back.
    private const int RejoinSeatTtlMs = 20000;
    private const int RejoinClientTimeoutMs = 3000;
    // Short, so an abandoned match is decided within the run; a game's room keeps a seat 30 s.
    private const int AbandonSeatTtlMs = 3000;
    private const int RelayDisconnectTimeoutMs = 5000;
    private const long TopUpBelow = 60_000;
    private static readonly int[] StakedTables = TableCatalogue.Default().Where(t => !t.IsTournament && t.EntryFee > 0).Select(t => t.TableId).ToArray();

    public static async Task<int> RunAsync(string[] args)
    {
        var playerCount = Math.Max(2, IntOption(args, "--players", 16) / 2 * 2);
        var minutes = FloatOption(args, "--minutes", 2f);
        var seed = IntOption(args, "--seed", 1);
        await using var server = await BenchServer.StartAsync("baize-journey-", "", new Dictionary<string, string?>
        {
            ["Relay:Port"] = "0",
            // Self-play runs game time far faster than the wall clock: the flood brake is lifted, as in the self-play bench.
            ["Relay:MaxEventsPerSecond"] = "1000000",
            ["Relay:EventBurst"] = "1000000",
            ["Relay:DisconnectTimeoutMs"] = RelayDisconnectTimeoutMs.ToString(CultureInfo.InvariantCulture),
            ["Wallet:PublishTitleData"] = "true",
            ["Wallet:Sandbox:DepositDelay"] = "00:00:00.050",
            ["Wallet:StakeReturnDelay"] = "00:00:00.500",
            // The cup's clocks, short: the launch and round delays, the bye and a seat that never came.
            ["Tournaments:RoundDelay"] = "00:00:01",
            ["Tournaments:ByeWait"] = "00:00:03",
            ["Tournaments:NoShowWindow"] = "00:00:30",
            ["Tournaments:StepInterval"] = "00:00:00.200",
        });
        using var http = BenchServer.Http(playerCount * 2);
        var journey = new Journey(server, http, seed);
        var clock = Stopwatch.StartNew();
        await journey.LogInAsync(playerCount);
        Console.Error.WriteLine($"journey: {playerCount} players logged in and funded in {clock.Elapsed.TotalSeconds:F1} s");
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(minutes);
        var pairs = Enumerable.Range(0, playerCount / 2).Select(p => new Thread(() => journey.PlayPair(p, until)) { IsBackground = true, Name = "journey-" + p }).ToList();
        var cups = new Thread(() => journey.PlayCups(until)) { IsBackground = true, Name = "journey-cups" };
        foreach (var pair in pairs) pair.Start();
        cups.Start();
        foreach (var pair in pairs) pair.Join();
        cups.Join();
        Console.Error.WriteLine($"journey: played for {clock.Elapsed.TotalSeconds:F1} s; checking the books");
        await journey.CheckAsync();
        var t = journey.Tally;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players {playerCount} matches {t.Matches} staked {t.Staked} paid {t.Paid} desyncs {t.Desyncs} stalls {t.Stalls} errors {t.Errors} ledger {t.Ledger} purchases {t.Purchases} invitations {t.Invitations} disputes {t.Disputes} rejoins {t.Rejoins} abandons {t.Abandons} tournaments {t.Tournaments}"));
        Console.Error.WriteLine($"journey: {t.Leaves} matches left through the in-match menu; {t.CupDisputes} cups held by a disputed pairing");
        return t.Errors == 0 && t.Ledger == 0 && t.Desyncs == 0 && t.Stalls == 0 ? 0 : 1;
    }

    /// <summary>The journey's counters; the pairs' threads add to them.</summary>
    private sealed class JourneyTally
    {
        public int Matches;
        public int Staked;
        public int Paid;
        public int Desyncs;
        public int Stalls;
        public int Errors;
        public long Ledger;
        public int Purchases;
        public int Invitations;
        public int Disputes;
        public int Leaves;
        public int Abandons;
        public int Rejoins;
        public int Tournaments;
        public int CupDisputes;
    }

    /// <summary>How a match ends besides being played out.</summary>
    private enum Departure
    {
        None,
        Leave,
        Abandon,
        Rejoin,
    }

    private enum RefereeVerdict
    {
        None,
        Recorded,
        Disputed,
    }

    private sealed class Journey
    {
        private readonly BenchServer _server;
        private readonly HttpClient _http;
        private readonly int _seed;
        private readonly List<JourneyPlayer> _players = [];
        private readonly List<JourneyPlayer> _cupPlayers = [];
        private readonly ConcurrentBag<string> _finishedCups = [];
        private readonly ConcurrentBag<(Guid Instance, string Room)> _finished = [];
        private readonly ConcurrentBag<(Guid Instance, string Room)> _disputed = [];
        private readonly ConcurrentQueue<string> _errorNotes = new();
        private string _apiKey = "";

        public Journey(BenchServer server, HttpClient http, int seed)
        {
            _server = server;
            _http = http;
            _seed = seed;
        }

        public JourneyTally Tally { get; } = new();

        private RelayServer Relay => _server.Host.Services.GetRequiredService<RelayServer>();

        public async Task LogInAsync(int count)
        {
            _apiKey = (await _server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
            var logins = Enumerable.Range(0, count).Select(i =>
                JourneyPlayer.LogInAsync("bot" + i, _http, _server.Host.BaseAddress, _apiKey, "2547" + (10_000_000 + i).ToString(CultureInfo.InvariantCulture)));
            _players.AddRange(await Task.WhenAll(logins));
            // Eight more, who play the "Weekend Cup" over and over beside the tables.
            var cupLogins = Enumerable.Range(0, 8).Select(i =>
                JourneyPlayer.LogInAsync("cup" + i, _http, _server.Host.BaseAddress, _apiKey, "2548" + (10_000_000 + i).ToString(CultureInfo.InvariantCulture)));
            _cupPlayers.AddRange(await Task.WhenAll(cupLogins));
            await Task.WhenAll(_players.Concat(_cupPlayers).Select(p => FundAsync(p, Funding)));
        }

        /// <summary>A deposit through the sandbox M-Pesa prompt, waited for until the balance shows it.</summary>
        private async Task FundAsync(JourneyPlayer player, long amount)
        {
            var before = await player.BalanceAsync();
            var reply = await player.Wallet.FundAsync(player.WalletId, player.Name + "@example.test", amount.ToString(CultureInfo.InvariantCulture), player.Phone);
            if (!reply.Succeeded)
            {
                Error($"{player.Name}: deposit refused: {reply.Message}");
                return;
            }

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (await player.BalanceAsync() < before + amount)
            {
                if (DateTime.UtcNow > deadline)
                {
                    Error($"{player.Name}: deposit never credited");
                    return;
                }

                await Task.Delay(20);
            }
        }

        private void Error(string note)
        {
            Interlocked.Increment(ref Tally.Errors);
            _errorNotes.Enqueue(note);
            Console.Error.WriteLine("journey: error: " + note);
        }

        /// <summary>One pair of players, round after round until the time is up.</summary>
        public void PlayPair(int pair, DateTime until)
        {
            var random = new Random(_seed * 1000 + pair);
            var (a, b) = (_players[pair * 2], _players[pair * 2 + 1]);
            while (DateTime.UtcNow < until)
            {
                try
                {
                    foreach (var p in new[] { a, b })
                    {
                        if (random.NextDouble() < 0.1) Buy(p, random);
                        if (p.BalanceAsync().GetAwaiter().GetResult() < TopUpBelow) FundAsync(p, Funding).GetAwaiter().GetResult();
                    }

                    var table = StakedTables[random.Next(StakedTables.Length)];
                    var invited = random.NextDouble() < 0.15 && Invite(b, a, table);
                    // The invited player makes the invitation's room; otherwise the first of the pair does.
                    var (owner, joiner) = invited ? (b, a) : (a, b);
                    var room = invited ? InvitationMessage.RoomFor(b.Id, a.Id) : null;
                    var roll = random.NextDouble();
                    var departure = roll < LeaveShare ? Departure.Leave
                        : roll < LeaveShare + AbandonShare ? Departure.Abandon
                        : roll < LeaveShare + AbandonShare + RejoinShare ? Departure.Rejoin
                        : Departure.None;
                    // An invitation's room keeps its name for the pair's next round, so its seats are never held for a dropped player.
                    if (invited && departure is Departure.Abandon or Departure.Rejoin) departure = Departure.None;
                    var departAfter = random.Next(2, 7);
                    var played = Play(owner, joiner, table, random.Next(), room, departure, departAfter, random);
                    if (invited && played) Interlocked.Increment(ref Tally.Invitations);
                    // Sometimes a rematch after a match played out: the same two at the same table and stake, charged again.
                    if (played && departure == Departure.None && random.NextDouble() < 0.3 && DateTime.UtcNow < until)
                        Play(owner, joiner, table, random.Next(), room, Departure.None, 0, random);
                }
                catch (Exception e)
                {
                    Error($"pair {pair}: {e.GetType().Name}: {e.Message}");
                }
            }
        }

        /// <summary>Cup after cup until the time is up; the last one started is played to its end within a bound.</summary>
        public void PlayCups(DateTime until)
        {
            var random = new Random(_seed * 7919);
            while (DateTime.UtcNow < until)
            {
                try
                {
                    foreach (var p in _cupPlayers)
                    {
                        if (p.BalanceAsync().GetAwaiter().GetResult() < TopUpBelow) FundAsync(p, Funding).GetAwaiter().GetResult();
                    }

                    var cup = new JourneyCup(_cupPlayers, _http, _server.Host.BaseAddress, Relay.Ports[0], random);
                    var record = cup.Play(until - DateTime.UtcNow + TimeSpan.FromMinutes(3), Relay);
                    Interlocked.Add(ref Tally.Desyncs, cup.Desyncs);
                    Interlocked.Add(ref Tally.Stalls, cup.Stalls);
                    foreach (var note in cup.Notes) Console.Error.WriteLine("journey: cup: " + note);
                    if (cup.Disputed)
                    {
                        // A disputed pairing decides nothing; the server calls the cup off once everyone is gone and returns every stake.
                        Interlocked.Increment(ref Tally.CupDisputes);
                        continue;
                    }

                    if (record is { State: Baize.Game.Tournament.TournamentState.Finished, CancelledReason: "" } && record.Champion.Length > 0)
                    {
                        Interlocked.Increment(ref Tally.Tournaments);
                        _finishedCups.Add(record.TournamentId);
                    }
                    else
                    {
                        Error($"cup {record?.TournamentId} ended {record?.State} '{record?.CancelledReason}'");
                    }
                }
                catch (Exception e)
                {
                    Error($"cup: {e.GetType().Name}: {e.Message}");
                }
            }
        }

        /// <summary>A cue or chat pack the player does not own yet, bought through "/shop_purchase".</summary>
        private void Buy(JourneyPlayer player, Random random)
        {
            var catalogue = Baize.Engine.Platform.Shop.ShopCatalogue.Default;
            var choices = catalogue.Cues.Where(c => c.Price > 0).Select(c => ("cue", c.Index))
                .Concat(catalogue.Packs.Select(p => ("chat", p.Index))).Where(i => !player.Owned.Contains(i)).ToList();
            if (choices.Count == 0) return;
            var (item, index) = choices[random.Next(choices.Count)];
            var reply = player.Wallet.PurchaseAsync(player.WalletId, item, index, "buy-" + Guid.NewGuid().ToString("N")).GetAwaiter().GetResult();
            if (!reply.Succeeded)
            {
                Error($"{player.Name}: purchase of {item} {index} refused: {reply.Text("error")} {reply.Message}");
                return;
            }

            player.Owned.Add((item, index));
            Interlocked.Increment(ref Tally.Purchases);
        }

        /// <summary>
        /// Friends first (each adds the other in the backend), then the invitation over the chat service:
        /// INVITE_SEND from the inviter, INVITE_ACCEPT back from the invited, both read exactly.
        /// </summary>
        private bool Invite(JourneyPlayer invited, JourneyPlayer inviter, int tableId)
        {
            if (!inviter.Friends.Contains(invited.Id))
            {
                if (!inviter.Backend.AddFriendAsync(invited.Id).GetAwaiter().GetResult().Succeeded
                    || !invited.Backend.AddFriendAsync(inviter.Id).GetAwaiter().GetResult().Succeeded)
                {
                    Error($"{inviter.Name}: befriending {invited.Name} refused");
                    return false;
                }

                inviter.Friends.Add(invited.Id);
                invited.Friends.Add(inviter.Id);
            }

            var table = TableCatalogue.Default().First(t => t.TableId == tableId);
            var room = InvitationMessage.RoomFor(invited.Id, inviter.Id);
            using var inviterChat = new ChatClient(new ChatClientSettings { ServerUri = ChatUri });
            using var invitedChat = new ChatClient(new ChatClientSettings { ServerUri = ChatUri });
            string? accepted = null;
            string? received = null;
            invitedChat.PrivateMessage += (sender, text, _) => { if (sender == inviter.Id) received = text; };
            inviterChat.PrivateMessage += (sender, text, _) => { if (sender == invited.Id) accepted = text; };
            if (!inviterChat.Connect(inviter.Id, inviter.Auth().Token) || !invitedChat.Connect(invited.Id, invited.Auth().Token)) return Fail("chat connect refused");
            if (!PumpUntil(() => inviterChat.IsConnected && invitedChat.IsConnected, inviterChat, invitedChat)) return Fail("chat never connected");
            inviterChat.SendPrivateMessage(invited.Id, InvitationMessage.Invite(room, inviter.Name, table.EntryFee, table.TableId, table.ModeText).Format());
            if (!PumpUntil(() => received is not null, inviterChat, invitedChat)) return Fail("the invitation never arrived");
            if (!InvitationMessage.TryParse(received, out var invite) || invite.Room != room || invite.Table != tableId || invite.Stake != table.EntryFee)
                return Fail("the invitation arrived changed: " + received);
            invitedChat.SendPrivateMessage(inviter.Id, new InvitationMessage(InvitationKind.Accept, room, invited.Name).Format());
            if (!PumpUntil(() => accepted is not null, inviterChat, invitedChat)) return Fail("the acceptance never arrived");
            return InvitationMessage.TryParse(accepted, out var answer) && answer.Kind == InvitationKind.Accept && answer.Room == room || Fail("the acceptance arrived changed");

            bool Fail(string why)
            {
                Error($"{inviter.Name} inviting {invited.Name}: {why}");
                return false;
            }
        }

        private Uri ChatUri => new UriBuilder("ws", _server.Host.BaseAddress.Host, _server.Host.BaseAddress.Port, "/chat").Uri;

        private static bool PumpUntil(Func<bool> condition, params ChatClient[] clients)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                foreach (var c in clients) c.Service();
                Thread.Sleep(2);
            }

            return condition();
        }

        /// <summary>
        /// One match at <paramref name="tableId"/>: both stakes charged by the server once both are in the
        /// room, before the break; then the bots play it to its end, or after <paramref name="departAfter"/>
        /// shots one of them leaves through the in-match menu or drops and stays away. Whatever happens, the
        /// room's referee alone records the result the server pays. True when the match was played to the
        /// end with the referee's result.
        /// </summary>
        private bool Play(JourneyPlayer owner, JourneyPlayer joiner, int tableId, int seed, string? room, Departure departure, int departAfter, Random random)
        {
            var mode = TableCatalogue.Default().First(t => t.TableId == tableId).GetGameMode;
            var port = Relay.Ports[0];
            var seats = new Dictionary<string, JourneyPlayer>(StringComparer.Ordinal) { ["alice"] = owner, ["bob"] = joiner };
            var relayClients = new Dictionary<string, RelayClient>(StringComparer.Ordinal);
            using var match = new SelfPlayMatch(mode, seed, tableId, maxShots: 120, roomName: room, clients: side =>
            {
                var client = new RelayClient(new RelayClientSettings
                {
                    Port = port,
                    DisconnectTimeoutMs = departure == Departure.Rejoin ? RejoinClientTimeoutMs : 30000,
                    SimulateOutages = departure is Departure.Abandon or Departure.Rejoin,
                });
                relayClients[side] = client;
                return new SelfPlayClient(client, seats[side].Auth());
            });
            // A player who drops keeps the seat a while: past that, the referee hands the match to the other.
            if (departure == Departure.Abandon) match.PlayerTtlMs = AbandonSeatTtlMs;
            if (departure == Departure.Rejoin) match.PlayerTtlMs = RejoinSeatTtlMs;
            var instance = Guid.Empty;
            var charged = false;
            match.BeforeBreak = name =>
            {
                if (!Relay.Directory.TryGet(name, out var live)) return false;
                instance = live.InstanceId;
                var first = owner.Wallet.ChargeMatchStakeAsync(name, 1, tableId).GetAwaiter().GetResult();
                var second = joiner.Wallet.ChargeMatchStakeAsync(name, 1, tableId).GetAwaiter().GetResult();
                charged = first.Succeeded && second.Succeeded && second.Text("state") == "ready";
                if (!charged) Error($"stakes of '{name}' not both charged: {first.StatusCode} {first.Message} / {second.StatusCode} {second.Message}");
                return charged;
            };
            if (departure is Departure.Leave or Departure.Abandon) match.StopAfterShot = r => r.Shots >= departAfter;
            var rejoined = false;
            if (departure == Departure.Rejoin)
            {
                match.StopAfterShot = r =>
                {
                    if (r.Shots != departAfter || rejoined) return false;
                    // The joiner drops: a master's drop hands the role over, which the self-play instances do not
                    // follow (the game's ReconnectManager does, and its own tests drop the master).
                    const string side = "bob";
                    rejoined = DropAndRejoin(match, relayClients[side], seats[side]);
                    if (rejoined)
                    {
                        Interlocked.Increment(ref Tally.Rejoins);
                        Console.Error.WriteLine($"journey: {side} rejoined '{match.RoomName}' after shot {r.Shots}");
                    }

                    return !rejoined;
                };
            }
            var result = match.Play();
            Interlocked.Increment(ref Tally.Matches);
            if (charged) Interlocked.Increment(ref Tally.Staked);
            Interlocked.Add(ref Tally.Desyncs, result.Desyncs);
            foreach (var note in result.DesyncNotes.Take(1)) Console.Error.WriteLine($"journey: desync in '{match.RoomName}' ({mode}, seed {seed}): {note}");
            if (result.Stalled)
            {
                Interlocked.Increment(ref Tally.Stalls);
                Console.Error.WriteLine("journey: stall: " + result.StallNote);
                if (charged) CountIfDisputed();
                return false;
            }

            if (!charged || !(result.Finished || result.Stopped)) return false;
            if (departure == Departure.Rejoin && !rejoined)
            {
                // A rejoin that failed stopped the match; it was counted as an error there.
                CountIfDisputed();
                return false;
            }
            string? expectedWinner;
            if (result.Stopped)
            {
                // The leaver is either seat; the one who stays wins.
                var leaverSide = random.Next(2) == 0 ? "alice" : "bob";
                var leaver = relayClients[leaverSide];
                expectedWinner = (leaverSide == "alice" ? joiner : owner).Id;
                if (departure == Departure.Leave)
                {
                    // The in-match menu's confirmed leave: event 20, then out of the room for good.
                    leaver.RaiseEvent(MatchEventCodes.MatchLose, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
                    match.ServiceNetwork();
                    leaver.LeaveRoom();
                    match.ServiceNetwork();
                }
                else
                {
                    // The network dies and never comes back: the relay times the connection out, then the seat.
                    leaver.SimulateOutage(true);
                }
            }
            else
            {
                expectedWinner = (result.MasterWon ? owner : joiner).Id;
            }

            var waitFor = departure == Departure.Abandon
                ? TimeSpan.FromMilliseconds(RelayDisconnectTimeoutMs + AbandonSeatTtlMs) + TimeSpan.FromSeconds(20)
                : TimeSpan.FromSeconds(20);
            switch (AwaitReferee(instance, waitFor, out var outcome))
            {
                case RefereeVerdict.Disputed:
                    CountIfDisputed();
                    return false;
                case RefereeVerdict.None:
                    Error($"room '{match.RoomName}' ({departure}) got no result from its referee in {waitFor.TotalSeconds:F0} s");
                    return false;
            }

            if (outcome!.WinnerUserId != expectedWinner)
                Error($"room '{match.RoomName}' ({departure}): the referee's winner {outcome.WinnerUserId} is not the expected {expectedWinner}");
            if (departure == Departure.Leave) Interlocked.Increment(ref Tally.Leaves);
            if (departure == Departure.Abandon) Interlocked.Increment(ref Tally.Abandons);
            _finished.Add((instance, match.RoomName));
            return true;

            // A disputed match, however it ended, pays nobody and keeps its stakes for an operator.
            void CountIfDisputed()
            {
                if (!Relay.Disputes.IsDisputed(instance)) return;
                Interlocked.Increment(ref Tally.Disputes);
                _disputed.Add((instance, match.RoomName));
                Console.Error.WriteLine($"journey: disputed '{match.RoomName}' ({mode}, seed {seed}): {Relay.Disputes.GetDisputes(match.RoomName).LastOrDefault()?.Kind}");
            }
        }

        /// <summary>
        /// Between two shots, with the tables standing still: the player's network dies until both the relay
        /// and the client have given the connection up (the seat held for its time-to-live), then the same
        /// client connects again and rejoins its seat. The match then carries on from where it stood.
        /// </summary>
        private bool DropAndRejoin(SelfPlayMatch match, RelayClient client, JourneyPlayer player)
        {
            client.SimulateOutage(true);
            var dropped = WaitFor(match, () => !client.IsConnected && Relay.Directory.TryGet(match.RoomName, out var r)
                && !r.ActiveUserIds.Contains(player.Id) && r.SeatedUserIds.Contains(player.Id));
            client.SimulateOutage(false);
            if (!dropped) return RejoinFailed("the drop was never noticed");
            if (!client.Connect(player.Auth()) || !WaitFor(match, () => client.IsConnectedAndReady)) return RejoinFailed("no new connection");
            if (!client.RejoinRoom(match.RoomName)) return RejoinFailed("rejoin refused at once");
            if (!WaitFor(match, () => client.InRoom && Relay.Directory.TryGet(match.RoomName, out var r) && r.ActiveUserIds.Count == 2))
                return RejoinFailed("the seat was not taken back");
            // Let the other player hear of the return before the next shot.
            for (var i = 0; i < 20; i++)
            {
                match.ServiceNetwork();
                Thread.Sleep(5);
            }

            return true;

            bool RejoinFailed(string why)
            {
                Error($"{player.Name} in '{match.RoomName}': {why}");
                return false;
            }
        }

        private static bool WaitFor(SelfPlayMatch match, Func<bool> condition)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) return false;
                match.ServiceNetwork();
                Thread.Sleep(10);
            }

            return true;
        }

        /// <summary>Waits, up to <paramref name="bound"/>, for the room instance's referee to record a result or a dispute.</summary>
        private RefereeVerdict AwaitReferee(Guid instance, TimeSpan bound, out MatchOutcome? outcome)
        {
            var deadline = DateTime.UtcNow + bound;
            while (true)
            {
                if (Relay.Ledger.TryGet(instance, out var recorded) && recorded.Judge == MatchOutcomeJudge.Referee)
                {
                    outcome = recorded;
                    return RefereeVerdict.Recorded;
                }

                outcome = null;
                if (Relay.Disputes.IsDisputed(instance)) return RefereeVerdict.Disputed;
                if (DateTime.UtcNow > deadline) return RefereeVerdict.None;
                Thread.Sleep(20);
            }
        }

        /// <summary>Waits for the settlements, then checks that every finished match paid once and that the books add up.</summary>
        public async Task CheckAsync()
        {
            var settler = _server.Host.Services.GetRequiredService<MatchStakeSettler>();
            await settler.FlushAsync();
            // The rooms of stalled or left matches close and return their stakes a moment later.
            await Task.Delay(TimeSpan.FromSeconds(2));
            await settler.FlushAsync();
            var db = _server.Host.Services.GetRequiredService<SqlDatabase>();
            foreach (var (instance, room) in _finished)
            {
                var payouts = await db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE kind = @k AND reference = @r",
                    ("@k", TransferKinds.Payout), ("@r", MatchSettlement.PrizeReference(instance, 1))) ?? 0;
                if (payouts != 1) Error($"room '{room}' finished with {payouts} payouts");
            }

            // Each finished cup pays its champion and its runner-up once, by the server.
            foreach (var cup in _finishedCups)
            {
                foreach (var place in new[] { "champion", "runner-up" })
                {
                    var reference = $"tournament:{cup}:{place}";
                    var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                    long paid;
                    while ((paid = await db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE kind = @k AND reference = @r",
                        ("@k", TransferKinds.TournamentPrize), ("@r", reference)) ?? 0) == 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
                    if (paid != 1) Error($"cup {cup}: {place} paid {paid} times");
                }
            }

            Tally.Paid = (int)(await db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE kind = @k AND reference LIKE 'stakes:%'",
                ("@k", TransferKinds.Payout)) ?? 0);
            // A disputed match pays nobody and gives nothing back: its stakes stay held for an operator.
            foreach (var (instance, room) in _disputed)
            {
                var key = MatchStakeStore.Key(instance);
                var open1 = await db.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches WHERE room_instance = @i AND match_number = 1 AND state = 'open'", ("@i", key)) ?? 0;
                var stakes = await db.ScalarInt64Async("SELECT COALESCE(SUM(amount), 0) FROM match_stakes WHERE room_instance = @i AND match_number = 1", ("@i", key)) ?? 0;
                var moved = await db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE (kind = @p AND reference = @r) OR (kind = @s AND reference LIKE @like)",
                    ("@p", TransferKinds.Payout), ("@r", MatchSettlement.PrizeReference(instance, 1)), ("@s", TransferKinds.StakeReturn), ("@like", "stake:" + instance.ToString("N") + ":1:%")) ?? 0;
                if (open1 != 1 || stakes <= 0 || moved != 0) Error($"disputed room '{room}': open {open1}, {stakes} held, {moved} moved");
            }

            var open = await db.ScalarInt64Async("SELECT COUNT(*) FROM staked_matches WHERE state = 'open'") ?? 0;
            if (open != _disputed.Count) Error($"{open} staked matches still hold their stakes, {_disputed.Count} of them disputed");
            var held = (await _server.Host.Services.GetRequiredService<WalletLedger>().AllWalletsAsync()).Where(w => w.Kind != "external").Sum(w => w.Balance);
            long Sum(string kind) => db.ScalarInt64Async("SELECT COALESCE(SUM(amount), 0) FROM wallet_transfers WHERE kind = @k", ("@k", kind)).GetAwaiter().GetResult() ?? 0;
            Tally.Ledger = held - Sum(TransferKinds.Deposit) + Sum(TransferKinds.WithdrawalPaid) - Sum(TransferKinds.Funding);
            foreach (var note in _errorNotes.Take(10)) Console.Error.WriteLine("journey: " + note);
        }
    }
}
