using System.Collections.Concurrent;
using System.Diagnostics;
using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Tournament;
using Baize.Net.Relay;
using Baize.Net.Tournament;
using Baize.Server.Relay;

namespace Baize.Bench;

/// <summary>
/// One "Weekend Cup" of the journey, entered as the game enters it: each of the eight players takes a seat
/// through "/tournament_enter" (the stake charged by the server), waits in the lobby on a relay connection
/// of its own, and plays each pairing the lobby hands it in the sub-room the server named, with the
/// self-play bot in both seats. The server alone decides the rounds from its referees' results and pays
/// the champion and the runner-up.
/// </summary>
internal sealed class JourneyCup
{
    public const int CupTable = 5;

    private readonly IReadOnlyList<JourneyPlayer> _players;
    private readonly HttpClient _http;
    private readonly string _serverUrl;
    private readonly int _relayPort;
    private readonly Random _random;

    public JourneyCup(IReadOnlyList<JourneyPlayer> players, HttpClient http, Uri server, int relayPort, Random random)
    {
        _players = players;
        _http = http;
        _serverUrl = server.AbsoluteUri.TrimEnd('/');
        _relayPort = relayPort;
        _random = random;
    }

    /// <summary>Problems met on the way (an entry refused, a match that stalled or was disputed).</summary>
    public List<string> Notes { get; } = [];

    public int Desyncs { get; private set; }

    public int Stalls { get; private set; }

    /// <summary>A pairing the referee disputed: it decides nothing, so the cup cannot finish.</summary>
    public bool Disputed { get; private set; }

    /// <summary>Plays the cup to its end, or until <paramref name="bound"/>; the final record, or null when no seat was taken.</summary>
    public TournamentRecord? Play(TimeSpan bound, RelayServer relay)
    {
        var seats = new List<(JourneyPlayer Player, RelayClient Relay, TournamentLobby Lobby)>();
        var matches = new ConcurrentDictionary<int, Task>();
        try
        {
            foreach (var player in _players)
            {
                var client = new RelayClient(new RelayClientSettings { Port = _relayPort, DisconnectTimeoutMs = 30000 });
                var auth = player.Auth();
                if (!client.Connect(auth))
                {
                    Notes.Add(player.Name + ": the lobby's connection refused");
                    client.Dispose();
                    continue;
                }

                var lobby = new TournamentLobby(client, new TournamentClient(_http, _serverUrl, () => player.Backend.SessionTicket), player.Id);
                seats.Add((player, client, lobby));
                if (!lobby.EnterAsync(CupTable).GetAwaiter().GetResult()) Notes.Add(player.Name + ": entry refused: " + lobby.Refusal);
            }

            if (seats.Count == 0) return null;
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            while (clock.Elapsed < bound && !Disputed && !seats.All(s => s.Lobby.Record?.State == TournamentState.Finished))
            {
                var now = clock.Elapsed;
                foreach (var (player, client, lobby) in seats)
                {
                    client.Service();
                    lobby.Update((float)(now - last).TotalSeconds);
                    if (lobby.PendingMatch is not { } match || matches.ContainsKey(match.MatchId)) continue;
                    var p1 = seats.FirstOrDefault(s => s.Player.Id == match.Player1BackendId);
                    var p2 = seats.FirstOrDefault(s => s.Player.Id == match.Player2BackendId);
                    if (p1.Player is null || p2.Player is null) continue;
                    var seed = _random.Next();
                    matches[match.MatchId] = Task.Run(() => PlayPairing(match, p1.Player, p2.Player, seed, relay));
                    p1.Lobby.MarkPlayed(match.MatchId);
                    p2.Lobby.MarkPlayed(match.MatchId);
                }

                last = now;
                Thread.Sleep(5);
            }

            Task.WaitAll([.. matches.Values], TimeSpan.FromSeconds(30));
            return seats[0].Lobby.Record;
        }
        finally
        {
            foreach (var (_, client, lobby) in seats)
            {
                lobby.Dispose();
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// One pairing in its sub-room. 9-ball, as the cup's end-to-end tests play it: the referee's replay of
    /// an 8-ball match still disagrees with the players' in a known case, and a disputed pairing holds the cup.
    /// </summary>
    private void PlayPairing(TournamentMatch match, JourneyPlayer first, JourneyPlayer second, int seed, RelayServer relay)
    {
        var logins = new Dictionary<string, RealtimeAuth>(StringComparer.Ordinal) { ["alice"] = first.Auth(), ["bob"] = second.Auth() };
        using var bots = new SelfPlayMatch(GameMode.NineBall, seed, maxShots: 200, roomName: match.SubRoomName, clients: side =>
            new SelfPlayClient(new RelayClient(new RelayClientSettings { Port = _relayPort, DisconnectTimeoutMs = 30000 }), logins[side]));
        var result = bots.Play();
        lock (Notes)
        {
            Desyncs += result.Desyncs;
            if (result.Stalled)
            {
                Stalls++;
                Notes.Add($"cup match {match.MatchId} stalled: {result.StallNote}");
            }
        }

        // The referee's result comes off the relay's path, a moment after the bots are done; the players stay seated till then.
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (relay.Ledger.GetOutcomes(match.SubRoomName).Any(o => o.Judge == MatchOutcomeJudge.Referee)) return;
            if (relay.Disputes.GetDisputes(match.SubRoomName).Count > 0)
            {
                lock (Notes)
                {
                    Disputed = true;
                    Notes.Add($"cup match {match.MatchId} disputed: {relay.Disputes.GetDisputes(match.SubRoomName)[0].Kind}");
                }

                return;
            }

            Thread.Sleep(20);
        }

        lock (Notes) Notes.Add($"cup match {match.MatchId}: no result from the referee");
    }
}
