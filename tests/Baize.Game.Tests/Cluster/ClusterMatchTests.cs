using Baize.Game.Tests.Support;
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Chat;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Social;
using System.Net;
using System.Net.Http.Json;
using Baize.Net.Relay;

namespace Baize.Game.Tests.Cluster;

/// <summary>Players logged in through different nodes meet, play and talk as if there were one server.</summary>
[Collection("cluster")]
public sealed class ClusterMatchTests : IClassFixture<ClusterFixture>
{
    private const double MatchPace = 30.0;
    private readonly ClusterFixture _cluster;

    public ClusterMatchTests(ClusterFixture cluster) => _cluster = cluster;

    private static string Id(GameInstance g) => g.Get(() => g.Manager.PlayerId);

    private static FriendInfo? Friend(GameInstance g, GameInstance other) =>
        g.Get(() => g.Manager.Social.Friends.FirstOrDefault(f => f.Id == Id(other)));

    private static void Press(GameInstance g, string name) => Assert.True(g.Get(() => Ui.Press(g.World, name)), name);

    private static string Endpoint(GameInstance g) => ((RelayClient)g.Realtime).RelayEndpoint;

    [ClusterFact]
    public void Players_on_two_nodes_meet_through_matchmaking_and_play_to_the_end_in_the_node_that_holds_the_room()
    {
        using var anna = _cluster.A.NewGame("anna-cluster", _cluster.Http);
        using var ben = _cluster.B.NewGame("ben-cluster", _cluster.Http);
        GameInstance.LogInAsGuests(anna, ben);

        // Anna finds no open table anywhere and opens one on her node; Ben's node sees it listed.
        Press(anna, "PlayOnlineButton");
        Press(anna, "Table0Button");
        GameInstance.RunUntil(() => anna.Realtime.InRoom, 10, anna, ben);
        var room = anna.Realtime.CurrentRoom!.Name;
        GameInstance.RunUntil(() => _cluster.B.Directory.Remote.Any(r => r.Listing.Name == room && r.Listing.PlayerCount == 1), 10, anna, ben);

        // Ben's random search on node B is sent to node A, and he sits at Anna's table there.
        Press(ben, "PlayOnlineButton");
        Press(ben, "Table0Button");
        GameInstance.RunUntil(() => ben.Realtime.InRoom, 10, anna, ben);
        Assert.Equal(room, ben.Realtime.CurrentRoom!.Name);
        Assert.Equal(_cluster.A.RelayEndpoint, Endpoint(ben));
        Assert.True(_cluster.B.Relay.Redirects > 0);
        Assert.True(_cluster.A.Relay.Directory.TryGet(room, out _));
        Assert.False(_cluster.B.Relay.Directory.TryGet(room, out _));

        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
        var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 31), new SelfPlayBot(ben.World, new PoolTableGeometry(), 32) };
        bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
        GameInstance.RunUntil(() => Over(anna) && Over(ben), 3600, MatchPace, () =>
        {
            foreach (var bot in bots) bot.BeforeFrame();
        }, anna, ben);
        Assert.NotEqual(anna.Get(() => MatchState.Current.LocalPlayerWon), ben.Get(() => MatchState.Current.LocalPlayerWon));

        // The referee beside the room, on node A, replayed the shots; node B replayed none.
        Assert.True(_cluster.A.Relay.RefereeCounters.ShotsReplayed > 0);
        Assert.Equal(0, _cluster.B.Relay.RefereeCounters.ShotsReplayed);
    }

    [ClusterFact]
    public async Task Limits_per_client_address_and_per_account_hold_however_the_attempts_are_spread_over_the_nodes()
    {
        async Task<HttpStatusCode> PostAsync(TestNode node, string path, object body)
        {
            using var answer = await _cluster.Http.PostAsJsonAsync(new Uri(node.BaseAddress, path), body);
            return answer.StatusCode;
        }

        for (var i = 0; i < ClusterFixture.RecoveryPermits; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await PostAsync(i % 2 == 0 ? _cluster.A : _cluster.B, "backend/recovery", new { email = "nobody@example.com" }));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(_cluster.B, "backend/recovery", new { email = "nobody@example.com" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(_cluster.A, "backend/recovery", new { email = "nobody@example.com" }));

        // Wrong passwords for one address, taking turns between the nodes: the backoff counts them all.
        var guess = new { email = "guessed@example.com", password = "not-the-password" };
        for (var i = 0; i < ClusterFixture.AccountFreeFailures; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(i % 2 == 0 ? _cluster.A : _cluster.B, "backend/login/email", guess));
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(_cluster.B, "backend/login/email", guess));
    }

    [ClusterFact]
    public void Friends_on_two_nodes_see_each_others_status_and_an_invitation_brings_them_to_one_room()
    {
        using var cy = _cluster.A.NewGame("cy-cluster", _cluster.Http);
        using var dan = _cluster.B.NewGame("dan-cluster", _cluster.Http);
        GameInstance.LogInAsGuests(cy, dan);

        // The friends lists are one database; the statuses cross from node to node.
        cy.Get(() => { cy.Manager.Social.AddFriend(Id(dan)); return 0; });
        GameInstance.RunUntil(() => Friend(cy, dan) is not null, 10, cy, dan);
        dan.Get(() => { dan.Manager.Social.AddFriend(Id(cy)); return 0; });
        GameInstance.RunUntil(() => Friend(cy, dan)?.Status == ChatUserStatus.Online && Friend(dan, cy)?.Status == ChatUserStatus.Online, 15, cy, dan);

        // Cy challenges Dan; the invitation is a private message from node A to node B.
        Press(cy, "FriendsButton");
        Press(cy, "ChallengeFriendButton0");
        Press(cy, "Table0Button");
        GameInstance.RunUntil(() => dan.Get(() => InvitationDialog.Instance!.IsOpen), 10, cy, dan);
        Press(dan, "InvitationAcceptButton");

        // Dan opens the private room on his node; Cy's join by name on node A is sent on to node B.
        var room = Id(dan) + Id(cy);
        GameInstance.RunUntil(() => cy.Realtime.CurrentRoom?.Name == room && dan.Realtime.CurrentRoom?.Name == room
            && cy.Realtime.CurrentRoom.PlayerCount == 2, 15, cy, dan);
        Assert.Equal(_cluster.B.RelayEndpoint, Endpoint(cy));
        Assert.True(_cluster.B.Relay.Directory.TryGet(room, out _));

        // Dan leaves: Cy, on the other node, sees him go offline.
        dan.Dispose();
        GameInstance.RunUntil(() => Friend(cy, dan)?.Status == ChatUserStatus.Offline, 15, cy);
    }
}
