using Baize.Engine.Platform.Realtime;
using Baize.Game.SelfPlay;
using Baize.Net.Backend;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Bench;

/// <summary>
/// The real server in-process for self-play: two guest accounts logged in through the backend, each
/// with its relay token, and for every match a fresh relay client per side.
/// </summary>
internal sealed class SelfPlayRelay : IAsyncDisposable
{
    private readonly BenchServer _server;
    private readonly HttpClient _http;
    private readonly int _relayPort;
    private readonly Dictionary<string, RealtimeAuth> _logins;
    private readonly RelayServer _relay;

    private SelfPlayRelay(BenchServer server, HttpClient http, RelayServer relay, Dictionary<string, RealtimeAuth> logins)
    {
        _relay = relay;
        _server = server;
        _http = http;
        _relayPort = relay.Ports[0];
        _logins = logins;
    }

    public static async Task<SelfPlayRelay> StartAsync()
    {
        // Self-play runs game time far faster than the wall clock, so a shooter streams its frames at many times
        // a real player's rate: the relay's flood brake is lifted for it, as the other benches lift the rate limits.
        var server = await BenchServer.StartAsync("baize-selfplay-", "", new Dictionary<string, string?>
        {
            ["Relay:Port"] = "0",
            ["Relay:MaxEventsPerSecond"] = "1000000",
            ["Relay:EventBurst"] = "1000000",
        });
        var http = BenchServer.Http(2);
        try
        {
            var relay = server.Host.Services.GetRequiredService<RelayServer>();
            var logins = new Dictionary<string, RealtimeAuth>(StringComparer.Ordinal);
            foreach (var side in new[] { "alice", "bob" })
            {
                logins[side] = await LoginAsync(new BackendClient(http, server.Host.BaseAddress));
            }
            return new SelfPlayRelay(server, http, relay, logins);
        }
        catch
        {
            http.Dispose();
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>A guest login with a fresh device id, then the relay token that login is issued.</summary>
    private static async Task<RealtimeAuth> LoginAsync(BackendClient backend)
    {
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        if (!login.TryGetValue(out var account)) throw new InvalidOperationException("guest login failed: " + login.Message);
        var token = await backend.GetRelayTokenAsync();
        if (!token.TryGetValue(out var relayToken)) throw new InvalidOperationException("relay token refused: " + token.Message);
        return new RealtimeAuth(account.BackendId, relayToken.Token);
    }

    private readonly Dictionary<string, DateTime> _issued = new(StringComparer.Ordinal);

    // Relay tokens are short-lived: a long run logs its sides in again before their tokens run out.
    private static readonly TimeSpan TokenRenewal = TimeSpan.FromMinutes(2);

    /// <summary>The client factory a match plays through.</summary>
    public SelfPlayClient Client(string side)
    {
        var now = DateTime.UtcNow;
        if (!_issued.TryGetValue(side, out var issued)) _issued[side] = issued = now;
        if (now - issued > TokenRenewal)
        {
            _logins[side] = LoginAsync(new BackendClient(_http, _server.Host.BaseAddress)).GetAwaiter().GetResult();
            _issued[side] = now;
        }
        return new(new RelayClient(new RelayClientSettings { Port = _relayPort, DisconnectTimeoutMs = 5000 }), _logins[side]);
    }

    /// <summary>Disputes the relay's referees have recorded so far, over every room.</summary>
    public int Disputes => _relay.Disputes.Count;

    /// <summary>
    /// The referee's result of the match played in this room, once it has caught up (it works a frame or two
    /// behind the players); null when it recorded none (a dispute, or a match that did not finish).
    /// </summary>
    public MatchOutcome? RefereeResult(string room, bool finished)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(finished ? 10 : 1);
        while (true)
        {
            var outcome = _relay.Ledger.GetOutcomes(room).FirstOrDefault(o => o.Judge == MatchOutcomeJudge.Referee);
            if (outcome is not null || _relay.Disputes.GetDisputes(room).Count > 0 || DateTime.UtcNow > deadline) return outcome;
            Thread.Sleep(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }
}
