using Baize.Server.Cluster;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.Extensions.Logging.Abstractions;

namespace Baize.Server.Tests.Cluster;

public sealed class LapsedNodeStakesTests
{
    /// <summary>Stakes held per match, settled at most once each, as the wallet's settlement promises.</summary>
    private sealed class HeldStakes : IMatchSettlement
    {
        public Dictionary<(Guid, int), long> Held { get; } = [];

        public List<(Guid, int)> Asked { get; } = [];

        public Task<MatchSettlementResult> PayWinnerAsync(Guid roomInstanceId, int matchNumber, string winnerUserId, string reason, CancellationToken cancellationToken = default) =>
            Task.FromResult(Held.Remove((roomInstanceId, matchNumber), out var held)
                ? new MatchSettlementResult(true, held * 85 / 100, "paid")
                : new MatchSettlementResult(false, 0, "nothing held"));

        public Task<MatchSettlementResult> ReturnStakesAsync(Guid roomInstanceId, int matchNumber, string reason, CancellationToken cancellationToken = default)
        {
            Asked.Add((roomInstanceId, matchNumber));
            return Task.FromResult(Held.Remove((roomInstanceId, matchNumber), out var held)
                ? new MatchSettlementResult(true, held, "returned")
                : new MatchSettlementResult(false, 0, "nothing held"));
        }
    }

    private static ClusterListing Room(string name, Guid instance) =>
        new("dead", instance, new RoomListing(name, 2, 2, 2, false, true, new Dictionary<string, object?>()));

    [Fact]
    public async Task A_dead_nodes_open_matches_get_their_stakes_back_once_and_a_paid_match_or_a_live_room_keeps_its_money()
    {
        var first = Guid.NewGuid();
        var second = Guid.NewGuid();
        var elsewhere = Guid.NewGuid();
        var stakes = new HeldStakes();
        stakes.Held[(first, 1)] = 200;   // paid below before the node died
        stakes.Held[(first, 2)] = 200;   // the rematch, open when it died
        stakes.Held[(second, 1)] = 100;
        stakes.Held[(elsewhere, 1)] = 50; // a room of a node still alive
        Assert.True((await stakes.PayWinnerAsync(first, 1, "winner", "the referee's result")).Settled);

        // The store lists the dead node's open matches, by its name and by the instances it listed; one of
        // a room it never listed (known by name alone) is found by the node's name all the same.
        var unlisted = Guid.NewGuid();
        stakes.Held[(unlisted, 1)] = 40;
        var lapsed = new LapsedNode("dead", [Room("t1", first), Room("t2", second), Room("t3", Guid.Empty)], ["u1"]);
        (Guid, int)[] open = [(first, 2), (second, 1), (unlisted, 1), (Guid.Empty, 1)];
        Assert.Equal(340, await LapsedNodeStakes.SweepAsync(lapsed, open, stakes, NullLogger.Instance));
        Assert.Equal(0, await LapsedNodeStakes.SweepAsync(lapsed, open, stakes, NullLogger.Instance));

        Assert.Equal([(elsewhere, 1)], stakes.Held.Keys);
        Assert.DoesNotContain(stakes.Asked, a => a.Item1 == Guid.Empty || a.Item1 == elsewhere);
        // Only what the store lists is asked about: no guessed match numbers.
        Assert.Equal(2 * 3, stakes.Asked.Count);
    }
}
