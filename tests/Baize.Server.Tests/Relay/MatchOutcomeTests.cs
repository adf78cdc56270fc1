/*
 * Tests how the relay turns event 30 into a stored match outcome, and how the relay starts from
 * configuration. The first two tests play through a RelayFixture pair: a client raises an event
 * built by TurnResult, the pump runs until the event or its record shows up, and the ledger is
 * then read directly. The last test builds a service container instead and starts and stops the
 * hosted relay itself.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Server.Relay;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Baize.Net.Match;

namespace Baize.Server.Tests.Relay;

public class MatchOutcomeTests
{
    private static readonly SendOptions Reliable = new(DeliveryMode.Reliable);

    /// <summary>
    /// Content of event 30 as nine positional values: next sits at index 0, over at 6 and masterWon
    /// at 7. The rest is constant here. Shifting a position would change what the relay reads as
    /// the result.
    /// </summary>
    private static object?[] TurnResult(int next, bool over, bool masterWon) =>
        [next, false, false, false, Vector3.Zero, "", over, masterWon, false];

    [Fact]
    public async Task The_relay_records_the_match_over_result_and_the_master_at_that_moment()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("match");
        var seen = 0;
        host.EventReceived += e => seen += e.Code == 30 ? 1 : 0;

        guest.RaiseEvent(30, TurnResult(1, over: false, masterWon: false), new RaiseEventOptions(ReceiverGroup.All), Reliable);
        // Two values are too few for a turn result. The event must still be forwarded, because the
        // wait below counts it, but it must leave no outcome behind.
        guest.RaiseEvent(30, new object?[] { 1, true }, new RaiseEventOptions(ReceiverGroup.All), Reliable);
        guest.RaiseEvent(30, TurnResult(2, over: true, masterWon: false), new RaiseEventOptions(ReceiverGroup.All), Reliable);
        relay.Pump(() => seen == 3);

        // A second match-over in the same room changes nothing: one room, one payout.
        host.RaiseEvent(30, TurnResult(1, over: true, masterWon: true), new RaiseEventOptions(ReceiverGroup.All), Reliable);
        // The host hears its own event because it goes to All. Waiting for it means the relay has
        // dealt with the second match-over before the ledger is read.
        relay.Pump(() => seen == 4);

        var outcome = Assert.Single(relay.Ledger.GetOutcomes("match"));
        Assert.Equal(1, outcome.MasterActor);
        Assert.Equal("host-match", outcome.MasterUserId);
        Assert.False(outcome.MasterClientWon);
        // The master is the host, actor 1, and masterWon was false, so the guest is the winner and
        // the host the loser. Had the later event counted, these would be swapped.
        Assert.Equal("guest-match", outcome.WinnerUserId);
        Assert.Equal("host-match", outcome.LoserUserId);
        Assert.Equal("guest-match", outcome.ReportedByUserId);
        Assert.Equal(MatchOutcomeJudge.Player, outcome.Judge);
        Assert.True(relay.Ledger.TryGet(outcome.RoomInstanceId, out _));
    }

    [Fact]
    public async Task A_room_name_used_again_gets_a_separate_record()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("again", new RoomOptions { MaxPlayers = 2 });
        host.RaiseEvent(30, TurnResult(1, true, true), new RaiseEventOptions(ReceiverGroup.All), Reliable);
        relay.Pump(() => relay.Ledger.GetOutcomes("again").Count == 1);
        host.LeaveRoom();
        guest.LeaveRoom();
        // The name can only be created afresh once the directory has dropped the old room, and
        // both clients must be back on the master server before they create or join.
        relay.Pump(() => relay.Directory.Count == 0 && host.State == ClientState.ConnectedToMaster && guest.State == ClientState.ConnectedToMaster);

        Assert.True(host.CreateRoom("again", new RoomOptions { MaxPlayers = 2 }));
        relay.Pump(() => host.InRoom);
        guest.JoinRoom("again");
        relay.Pump(() => guest.InRoom);
        guest.RaiseEvent(30, TurnResult(2, true, false), new RaiseEventOptions(ReceiverGroup.All), Reliable);
        relay.Pump(() => relay.Ledger.GetOutcomes("again").Count == 2);

        var outcomes = relay.Ledger.GetOutcomes("again");
        Assert.NotEqual(outcomes[0].RoomInstanceId, outcomes[1].RoomInstanceId);
        // The host creates the room both times and so is master both times: masterWon true gives
        // host-again, then false gives guest-again. Outcomes are listed oldest first.
        Assert.Equal(["host-again", "guest-again"], outcomes.Select(o => o.WinnerUserId));
        Assert.True(relay.Ledger.TryGetLatest("again", out var latest));
        Assert.Same(outcomes[1], latest);
    }

    [Fact]
    public async Task The_relay_runs_as_a_hosted_service_from_configuration()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Relay:Port"] = "0",
            ["Relay:ShardCount"] = "2",
            ["Relay:MaxEventsPerSecond"] = "123",
        }).Build();
        var services = new ServiceCollection().AddLogging().AddSingleton<Backend.ITokenVerifier, TestTokenVerifier>();
        services.AddBaizeRelay(config);
        await using var provider = services.BuildServiceProvider();
        var hosted = provider.GetServices<IHostedService>().OfType<RelayHostedService>().Single();
        await hosted.StartAsync(default);
        var relay = provider.GetRequiredService<RelayServer>();
        // Two shards mean two listening ports. Port 0 lets the system pick a free one, so the
        // ports reported after the start must not be 0.
        Assert.Equal(2, relay.Ports.Count);
        Assert.All(relay.Ports, p => Assert.NotEqual(0, p));
        // The class and its interface must resolve to one object, or outcomes recorded through one
        // would be missing when read through the other.
        Assert.Same(provider.GetRequiredService<MatchOutcomeLedger>(), provider.GetRequiredService<IMatchOutcomeLedger>());
        await hosted.StopAsync(default);
    }
}
