using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Tests.Support;
using Baize.Net.Relay;

namespace Baize.Game.Tests.Recovery;

/// <summary>Two bots through the real relay with a tenth of the datagrams lost, both ways.</summary>
public sealed class LossyMatchTests : IClassFixture<FaultServerFixture>
{
    private readonly FaultServerFixture _server;

    public LossyMatchTests(FaultServerFixture server) => _server = server;

    [Fact]
    public async Task A_match_under_ten_percent_loss_keeps_both_tables_alike()
    {
        var logins = new Dictionary<string, RealtimeAuth> { ["alice"] = await GuestAsync(), ["bob"] = await GuestAsync() };
        var seed = 0;
        using var match = new SelfPlayMatch(GameMode.EightBall, seed: 6, maxShots: 20, clients: side =>
            new SelfPlayClient(new RelayClient(new RelayClientSettings
            {
                Port = _server.RelayPort,
                // Loss, not a dead link, is under test: a loaded machine must not time the connection out.
                DisconnectTimeoutMs = 20000,
                SimulatePacketLossPercent = 10,
                SimulationSeed = ++seed,
            }), logins[side]));
        var result = match.Play();
        Assert.True(result.Finished || result.Shots > 20, result.StallNote);
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
    }

    /// <summary>
    /// 150 ms on the way into each client (so 150 ms from one player to the other, as long for a player's own
    /// result to come back), a tenth of the datagrams into each client lost (the relay's events and its acks),
    /// and, in the last row, up to 30 ms more per datagram, so that some overtake others. Game time runs at most four times the wall clock: the
    /// watcher then sees the shot's final positions under a second of game time late, as a real watcher does,
    /// rather than after its own replay's watchdog.
    /// </summary>
    [Theory]
    [InlineData(GameMode.EightBall, 6, 0)]
    [InlineData(GameMode.NineBall, 2, 0)]
    [InlineData(GameMode.NineBall, 5, 30)]
    public async Task A_match_under_ten_percent_loss_and_150_ms_latency_plays_to_its_end_with_both_tables_alike(GameMode mode, int rack, int jitterMs)
    {
        var logins = new Dictionary<string, RealtimeAuth> { ["alice"] = await GuestAsync(), ["bob"] = await GuestAsync() };
        var seed = 10;
        using var match = new SelfPlayMatch(mode, seed: rack, gameSecondsPerWallSecond: 4, clients: side =>
            new SelfPlayClient(new RelayClient(new RelayClientSettings
            {
                Port = _server.RelayPort,
                DisconnectTimeoutMs = 20000,
                SimulatePacketLossPercent = 10,
                SimulateLatencyMs = 150,
                SimulateJitterMs = jitterMs,
                SimulationSeed = ++seed,
            }), logins[side]));
        var result = match.Play();
        Assert.True(result.Finished, $"not finished after {result.Shots} shots: {result.StallNote}");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        Assert.True(result.ReplayDrift == 0, string.Join("\n", result.DriftNotes));
    }

    private async Task<RealtimeAuth> GuestAsync()
    {
        var backend = _server.NewBackend();
        var login = await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true);
        Assert.True(login.TryGetValue(out var account), login.Message);
        var token = await backend.GetRelayTokenAsync();
        Assert.True(token.TryGetValue(out var relayToken), token.Message);
        return new RealtimeAuth(account.BackendId, relayToken.Token);
    }
}
