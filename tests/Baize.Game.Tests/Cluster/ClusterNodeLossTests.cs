using Baize.Game.Tests.Support;
using System.Collections.Concurrent;
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Chat;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Server.Cluster;

namespace Baize.Game.Tests.Cluster;

/// <summary>A node that dies takes only its own rooms with it.</summary>
[Collection("cluster")]
public sealed class ClusterNodeLossTests : IClassFixture<ClusterFixture>
{
    private const double MatchPace = 30.0;
    private readonly ClusterFixture _cluster;

    public ClusterNodeLossTests(ClusterFixture cluster) => _cluster = cluster;

    private static void Press(GameInstance g, string name) => Assert.True(g.Get(() => Ui.Press(g.World, name)), name);

    private static void SitDown(GameInstance g, params GameInstance[] all)
    {
        Press(g, "PlayOnlineButton");
        Press(g, "Table0Button");
        GameInstance.RunUntil(() => g.Realtime.InRoom, 10, all);
    }

    [ClusterFact]
    public void A_node_killed_mid_match_loses_its_rooms_alone_while_another_nodes_match_finishes_and_its_players_log_in_elsewhere()
    {
        using var eve = _cluster.C.NewGame("eve-cluster", _cluster.Http);
        using var fay = _cluster.C.NewGame("fay-cluster", _cluster.Http);
        using var gus = _cluster.A.NewGame("gus-cluster", _cluster.Http);
        using var hal = _cluster.A.NewGame("hal-cluster", _cluster.Http);
        var all = new[] { eve, fay, gus, hal };
        GameInstance.LogInAsGuests(all);

        // Gus, on node A, is Eve's friend and sees her online on node C.
        string Id(GameInstance g) => g.Get(() => g.Manager.PlayerId);
        int? StatusOf(GameInstance g, GameInstance friend) => g.Get(() => g.Manager.Social.Friends.FirstOrDefault(f => f.Id == Id(friend))?.Status);
        gus.Get(() => { gus.Manager.Social.AddFriend(Id(eve)); return 0; });
        GameInstance.RunUntil(() => StatusOf(gus, eve) is not null, 10, all);
        eve.Get(() => { eve.Manager.Social.AddFriend(Id(gus)); return 0; });
        GameInstance.RunUntil(() => StatusOf(gus, eve) == ChatUserStatus.Online, 15, all);

        // One match on node C, one on node A; A waits until it sees C's table full, so its players stay home.
        SitDown(eve, all);
        SitDown(fay, all);
        var doomed = eve.Realtime.CurrentRoom!.Name;
        Assert.Equal(doomed, fay.Realtime.CurrentRoom!.Name);
        GameInstance.RunUntil(() => _cluster.A.Directory.Remote.Any(r => r.Listing.Name == doomed && r.Listing.SeatsTaken == 2), 10, all);
        SitDown(gus, all);
        SitDown(hal, all);
        var survivor = gus.Realtime.CurrentRoom!.Name;
        Assert.Equal(survivor, hal.Realtime.CurrentRoom!.Name);
        Assert.True(_cluster.A.Relay.Directory.TryGet(survivor, out _));
        GameInstance.RunUntil(() => all.All(g => g.Scene == "GameScene"), 30, all);

        var lapsed = new ConcurrentQueue<LapsedNode>();
        _cluster.A.Node.NodeLapsed += lapsed.Enqueue;
        _cluster.B.Node.NodeLapsed += lapsed.Enqueue;
        var bots = all.Select((g, i) => new SelfPlayBot(g.World, new PoolTableGeometry(), 41 + i)).ToArray();
        GameInstance.RunUntil(() => bots.Sum(b => b.Strikes) >= 2, 60, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, all);

        // Node C dies without a word. The match on node A plays on to its end.
        _cluster.C.Kill();
        bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
        GameInstance.RunUntil(() => Over(gus) && Over(hal), 3600, MatchPace, () =>
        {
            bots[2].BeforeFrame();
            bots[3].BeforeFrame();
        }, gus, hal);
        Assert.NotEqual(gus.Get(() => MatchState.Current.LocalPlayerWon), hal.Get(() => MatchState.Current.LocalPlayerWon));

        // Its heartbeat lapsed: one survivor swept it, and its room is in no node's directory.
        GameInstance.RunUntil(() => !lapsed.IsEmpty && !_cluster.A.Directory.LiveNodes.Contains("c"), 30, gus, hal);
        var swept = Assert.Single(lapsed);
        Assert.Equal("c", swept.NodeId);
        Assert.Contains(doomed, swept.RoomNames);
        // The survivor knows the room's instance, which its stakes are held under, and returns them (LapsedNodeStakes).
        Assert.NotEqual(Guid.Empty, swept.Rooms.Single(r => r.Listing.Name == doomed).InstanceId);
        Assert.DoesNotContain(_cluster.A.Directory.Remote, r => r.NodeId == "c");
        Assert.DoesNotContain(_cluster.B.Directory.Remote, r => r.NodeId == "c");
        Assert.True(_cluster.A.Relay.Directory.TryGet(survivor, out _));

        // Eve went with her node: her friend on node A sees her offline.
        Assert.Contains(Id(eve), swept.Users);
        GameInstance.RunUntil(() => StatusOf(gus, eve) == ChatUserStatus.Offline, 15, gus, hal);

        // Eve starts her game again on node A: the same device logs into the same account.
        using var eveAgain = _cluster.A.NewGame("eve-again", _cluster.Http, eve.World.Settings);
        GameInstance.LogInAsGuests(eveAgain);
        Assert.Equal(eve.Get(() => eve.Manager.PlayerId), eveAgain.Get(() => eveAgain.Manager.PlayerId));
    }
}
