/*
 * Runs whole self-play matches over a real server and relay, and checks that both tables agree and
 * that the referee's results and disputes match what was played. InitializeAsync starts the
 * server; each test then calls PlayAsync, which logs in two guests, gives each a relay connection,
 * optionally wrapped to forge, lose or hold back events, and plays the match to its end. PlayAsync
 * also stores the room name, which the ledger lookups need, so they must come after it. Referee
 * results arrive later than the players', so tests wait for them with PumpUntil.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Net.Backend;
using Baize.Net.Match;
using Baize.Net.Relay;
using Baize.Server.Hosting;
using Baize.Server.Referee;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Sync;

/// <summary>Two bots, each logged in as a guest through the backend, play through the server's real relay.</summary>
public sealed class RelaySelfPlayTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own server and data
    /// folder, and the dispute and outcome counts below cover one match alone.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "baize-relay-selfplay-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private BaizeServerHost _host = null!;
    /// <summary>
    /// Null until PlayAsync has returned; it is the key to the relay's ledger.
    /// </summary>
    private string? _room;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the relay's real one is read from
    /// RelayServer.Ports once the host is up.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dataDirectory);
        _host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = _dataDirectory,
                ["Relay:Port"] = "0",
                // Self-play runs game time many times faster than a real game instance, and streams its frames as fast.
                ["Relay:MaxEventsPerSecond"] = "1000000",
                ["Relay:EventBurst"] = "1000000",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
    }

    public async Task DisposeAsync()
    {
        // The host goes first, because the folder holds its database and is deleted below.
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

    [Fact]
    public async Task AMatchThroughTheRealRelayKeepsBothTablesAlike()
    {
        var result = await PlayAsync(GameMode.EightBall, seed: 4, maxShots: 30, forge: null);
        // A match still going after 30 shots passes too; one that stops sooner without finishing
        // fails with its stall note.
        Assert.True(result.Finished || result.Shots > 30, result.StallNote);
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
    }

    [Theory]
    [InlineData(GameMode.NineBall, 5, 1)]
    [InlineData(GameMode.EightBall, 4, 1)]
    [InlineData(GameMode.EightBall, 11, 1)]
    // Every pocket called: on its third shot a ball of the shooter's group drops in a pocket it did not call.
    [InlineData(GameMode.EightBall, 24, 4)]
    public async Task AnHonestMatchIsWonAsTheRefereeJudgedIt(GameMode mode, int seed, int table)
    {
        var relay = _host.Services.GetRequiredService<RelayServer>();
        var result = await PlayAsync(mode, seed, maxShots: 150, forge: null, table: table);
        Assert.True(result.Finished, result.StallNote);
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        // The referee works a frame or two behind the players: its last shot may still be on its way.
        Assert.True(PumpUntil(() => relay.Ledger.GetOutcomes(_room!).Any(o => o.Judge == MatchOutcomeJudge.Referee)),
            $"the referee replayed {relay.RefereeCounters.ShotsReplayed} of {result.Shots} shots and recorded no result; " + string.Join("; ", relay.Disputes.All()));
        Assert.Empty(relay.Disputes.All());
        var outcome = Assert.Single(relay.Ledger.GetOutcomes(_room!), o => o.Judge == MatchOutcomeJudge.Referee);
        // The players' own result and the referee's replay are reached separately, so this
        // compares two verdicts on the same match.
        Assert.Equal(result.MasterWon, outcome.MasterClientWon);
        Assert.Equal(1, outcome.MatchNumber);
        Assert.Equal(2, outcome.PlayerUserIds.Distinct().Count());
        Assert.Contains(outcome.WinnerUserId, outcome.PlayerUserIds);
        Assert.NotEqual(outcome.WinnerUserId, outcome.LoserUserId);
    }

    [Fact]
    public async Task FinalPositionsOtherThanTheShotsOwnEndAreDisputed()
    {
        var relay = _host.Services.GetRequiredService<RelayServer>();
        var forged = 0;
        // The breaker moves the cue ball's reported end by a hair on the first shot it reports.
        await PlayAsync(GameMode.EightBall, seed: 4, maxShots: 3, forge: (code, content) =>
        {
            // The order of the tests matters: the counter moves only on final-position events, so
            // the first one goes on to be changed and later ones leave as they were.
            if (code != MatchEventCodes.BallPositionsFinal || forged++ > 0 || content is not object?[] { Length: >= 1 } parts
                || parts[0] is not Vector3[] physics)
            {
                return content;
            }

            // Changing a copy leaves the sender's own array alone, so only what goes over the wire
            // differs from the shot's real end.
            var copy = (Vector3[])physics.Clone();
            copy[BallNumbering.PositionIndex(BallNumbering.CueBall)] += new Vector3(0.001f, 0f, 0f);
            return new object?[] { copy, parts.Length > 1 ? parts[1] : null };
        });
        Assert.True(forged > 0, "the breaker never reported final positions");
        Assert.True(PumpUntil(() => relay.Disputes.Count > 0), "no dispute recorded");
        var dispute = Assert.Single(relay.Disputes.All());
        Assert.Equal(MatchDisputeKind.FinalPositionsDiffer, dispute.Kind);
        Assert.Equal(1, dispute.Shot);
        Assert.Equal(2, dispute.PlayerUserIds.Count);
    }

    [Fact]
    public async Task BallInHandKeepsBothTablesAlikeWhenEveryUnreliableEventIsLost()
    {
        // Stream frames, the cue's turns and the dragged cue ball may all be lost on the way; where the next
        // shooter's set-up put its cue ball may not.
        var result = await PlayAsync(GameMode.EightBall, seed: 17, maxShots: 150, forge: null, loseUnreliable: true);
        Assert.True(result.Finished, result.StallNote);
        // Guards the test's purpose: without a foul no cue ball would have been placed by hand,
        // and matching tables would say nothing about lost placements.
        Assert.True(result.Fouls > 0, "no foul, so no ball in hand, in the shots played");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
    }

    [Fact]
    public async Task ADragFrameThatComesAfterTheTurnResultMovesNoCueBall()
    {
        // Keeps both players' wrappers, since either of them may be the one that drags the cue
        // ball; their Held counts are summed after the match.
        var clients = new List<ForgingRealtimeClient>();
        var result = await PlayAsync(GameMode.EightBall, seed: 17, maxShots: 150, forge: null, wrap: client =>
        {
            var held = new ForgingRealtimeClient(client, (_, content) => content) { HoldUntilTurnResult = MatchEventCodes.WhiteBallDragging };
            clients.Add(held);
            return held;
        });
        Assert.True(result.Finished, result.StallNote);
        Assert.True(clients.Sum(c => c.Held) > 0, "no drag frame was held back");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
    }

    /// <summary>
    /// Each client gets at most one wrapper: a forge goes on alice only and comes before the other
    /// two, while loss or a custom wrap applies to each side that has no forge.
    /// </summary>
    private async Task<SelfPlayResult> PlayAsync(GameMode mode, int seed, int maxShots, Func<byte, object?, object?>? forge,
        bool loseUnreliable = false, Func<IRealtimeClient, IRealtimeClient>? wrap = null, int table = 1)
    {
        // Both logins are awaited here because the client factory below is synchronous and can
        // only look them up.
        var logins = new Dictionary<string, RealtimeAuth>
        {
            ["alice"] = await GuestAsync(),
            ["bob"] = await GuestAsync(),
        };
        var port = _host.Services.GetRequiredService<RelayServer>().Ports[0];
        using var match = new SelfPlayMatch(mode, seed, table, maxShots: maxShots, clients: side =>
        {
            IRealtimeClient client = new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 5000 });
            if (forge is not null && side == "alice")
            {
                client = new ForgingRealtimeClient(client, forge);
            }
            else if (loseUnreliable)
            {
                client = new ForgingRealtimeClient(client, (_, content) => content, loseUnreliable: true);
            }
            else if (wrap is not null)
            {
                client = wrap(client);
            }

            return new SelfPlayClient(client, logins[side]);
        });
        var result = match.Play();
        _room = match.RoomName;
        // Problems are checked only in matches without a forge; lost or held-back events must
        // still leave none.
        if (forge is null)
        {
            Assert.Empty(match.Problems);
        }

        return result;
    }

    /// <summary>The referee works off the relay's path: what it records may come a moment after the players are done.</summary>
    private static bool PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        // Asked once more, so a condition that came true during the last sleep still counts. It
        // may run many times and must be harmless to repeat.
        return condition();
    }

    /// <summary>
    /// A fresh custom id makes a new account on each call, so alice and bob are different users.
    /// The login comes first, then the same backend client asks for the relay token that is paired
    /// with the account's id.
    /// </summary>
    private async Task<RealtimeAuth> GuestAsync()
    {
        var backend = new BackendClient(_http, _host.BaseAddress);
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.TryGetValue(out var account), login.Message);
        var token = await backend.GetRelayTokenAsync();
        Assert.True(token.TryGetValue(out var relayToken), token.Message);
        return new RealtimeAuth(account.BackendId, relayToken.Token);
    }
}
