/*
 * Exercises the relay's seat-keeping and its referee by cutting the network of the joiner, bob,
 * between shots. The match plays inside Play, which calls back before the break, where the room's
 * instance id is caught, and after a shot, where the first test cuts and restores the link while
 * the match waits. The second test stops the match and cuts the link for good. Both then poll the
 * relay's own ledger, under that instance id, for the referee's verdict.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Tests.Support;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Recovery;

/// <summary>
/// Two bots over the real relay with its referee, one of whose network dies between two shots: back within
/// the seat's time-to-live it rejoins and the match goes on to the referee's result; away for good, the
/// referee hands the match to the one who stayed. The journey benchmark drops its players this way.
/// </summary>
public sealed class SelfPlayDropTests : IClassFixture<FaultServerFixture>
{
    private readonly FaultServerFixture _server;

    public SelfPlayDropTests(FaultServerFixture server) => _server = server;

    /// <summary>
    /// Taken from the running host, so the tests can look into the relay's directory, ledger and
    /// disputes directly instead of asking through a client.
    /// </summary>
    private RelayServer Relay => _server.Host.Services.GetRequiredService<RelayServer>();

    /// <summary>
    /// A row gives the mode, the rack's seed and the number of shots after which bob's link is cut.
    /// </summary>
    [Theory]
    [InlineData(GameMode.NineBall, 2, 1)]
    [InlineData(GameMode.EightBall, 6, 3)]
    [InlineData(GameMode.EightBall, 1710331464, 6)]
    public async Task A_joiner_dropped_between_shots_rejoins_its_seat_and_the_referee_records_the_tables_winner(GameMode mode, int rack, int dropAfter)
    {
        var logins = new Dictionary<string, RealtimeAuth> { ["alice"] = await GuestAsync(), ["bob"] = await GuestAsync() };
        var clients = new Dictionary<string, RelayClient>();
        // The factory also files each RelayClient under its side, since the callback below needs
        // bob's own client to cut its link.
        using var match = new SelfPlayMatch(mode, seed: rack, maxShots: 200, clients: side =>
            new SelfPlayClient(clients[side] = new RelayClient(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 3000, SimulateOutages = true }),
                logins[side]));
        // The seat must outlast the 3000 ms the client may take to notice the outage plus the
        // reconnect, so 20 seconds leaves room for both.
        match.PlayerTtlMs = 20000;
        var rejoined = false;
        var seatHeldWhileAway = false;
        // Runs between shots and holds the match up until it returns. True stops the match, so a
        // failed rejoin ends it at once and the asserts after Play tell which step failed.
        match.StopAfterShot = r =>
        {
            if (r.Shots != dropAfter) return false;
            var bob = clients["bob"];
            bob.SimulateOutage(true);
            // Three things must hold together: the client knows it is cut off, the relay no longer
            // counts bob as active, and his seat is still kept.
            seatHeldWhileAway = WaitFor(match, () => !bob.IsConnected && Relay.Directory.TryGet(match.RoomName, out var room)
                && !room.ActiveUserIds.Contains(logins["bob"].UserId) && room.SeatedUserIds.Contains(logins["bob"].UserId));
            bob.SimulateOutage(false);
            // The steps depend on one another and the chain stops at the first that fails:
            // connect, wait until ready, rejoin, then wait until the relay counts two active users
            // again.
            rejoined = seatHeldWhileAway && bob.Connect(logins["bob"]) && WaitFor(match, () => bob.IsConnectedAndReady)
                && bob.RejoinRoom(match.RoomName) && WaitFor(match, () => bob.InRoom && Relay.Directory.TryGet(match.RoomName, out var room) && room.ActiveUserIds.Count == 2);
            return !rejoined;
        };
        var instance = Guid.Empty;
        // The id is caught while the room is certainly open, as the ledger is searched by it
        // later. If the room is not found the id stays empty and the callback returns false.
        match.BeforeBreak = name => Relay.Directory.TryGet(name, out var room) && (instance = room.InstanceId) != Guid.Empty;

        var result = match.Play();

        Assert.True(seatHeldWhileAway, "the relay never held bob's seat while he was away");
        Assert.True(rejoined, "bob did not get his seat back");
        Assert.True(result.Finished, $"not finished after {result.Shots} shots: {result.StallNote}");
        Assert.True(result.Desyncs == 0, string.Join("\n", result.DesyncNotes));
        var outcome = AwaitReferee(instance);
        // Alice is the master side here, so MasterWon maps to her user id and its opposite to
        // bob's.
        Assert.Equal(result.MasterWon ? logins["alice"].UserId : logins["bob"].UserId, outcome.WinnerUserId);
    }

    [Fact]
    public async Task A_joiner_whose_network_dies_for_good_loses_by_the_referee_once_the_seat_runs_out()
    {
        var logins = new Dictionary<string, RealtimeAuth> { ["alice"] = await GuestAsync(), ["bob"] = await GuestAsync() };
        var clients = new Dictionary<string, RelayClient>();
        using var match = new SelfPlayMatch(GameMode.NineBall, seed: 2, maxShots: 200, clients: side =>
            new SelfPlayClient(clients[side] = new RelayClient(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 3000, SimulateOutages = true }),
                logins[side]));
        // Short, so that the seat runs out soon after the relay loses bob.
        match.PlayerTtlMs = 2000;
        // Two shots put the match well under way; Play then returns with Stopped set, and the link
        // is cut only after that.
        match.StopAfterShot = r => r.Shots >= 2;
        var instance = Guid.Empty;
        match.BeforeBreak = name => Relay.Directory.TryGet(name, out var room) && (instance = room.InstanceId) != Guid.Empty;

        var result = match.Play();
        Assert.True(result.Stopped, result.StallNote);
        clients["bob"].SimulateOutage(true);

        var outcome = AwaitReferee(instance);
        Assert.Equal(logins["alice"].UserId, outcome.WinnerUserId);
        Assert.Equal(logins["bob"].UserId, outcome.LoserUserId);
    }

    /// <summary>
    /// Looks every 20 ms for up to 30 seconds. An outcome recorded by another judge is passed over,
    /// and a dispute over this room fails the test at once instead of running into the timeout.
    /// </summary>
    private MatchOutcome AwaitReferee(Guid instance)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (Relay.Ledger.TryGet(instance, out var outcome) && outcome.Judge == MatchOutcomeJudge.Referee) return outcome;
            Assert.False(Relay.Disputes.IsDisputed(instance), "disputed: " + string.Join("; ", Relay.Disputes.All().Where(d => d.RoomInstanceId == instance)));
            Thread.Sleep(20);
        }

        throw new TimeoutException("the referee recorded no result");
    }

    /// <summary>
    /// Services the match's network between checks, because Play is held in the callback meanwhile
    /// and connection changes still have to be processed. A timeout returns false instead of
    /// throwing, so calls can be chained with &amp;&amp;.
    /// </summary>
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

    /// <summary>
    /// A fresh GUID gives a new account per call. The relay token is asked of the same backend
    /// object after its login, and the account's BackendId becomes the user id that the relay's
    /// seats and outcomes are compared with.
    /// </summary>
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
