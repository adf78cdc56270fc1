/*
 * Runs two or three game instances against one server and checks friendship, online status and
 * match invitations from each side. Friendship is stored per side, so the invitation tests call
 * MakeFriends first to have both players list each other. An invitation and its answer travel as
 * private chat messages carrying a room name, made of the invited player's id followed by the
 * inviter's. Some tests go through the panels and dialogs, while others send hand-written messages
 * straight to chat to see what the receiver ignores. The instances are passed together to RunUntil
 * and RunFor, because an instance left out would not advance and could not answer.
 */
using Baize.Engine.Physics.Table;
using Baize.Engine.Platform.Chat;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Game.Social;
using Baize.Game.Tests.Support;

namespace Baize.Game.Tests.Social;

/// <summary>Friends and invitations between real game instances through the real backend, chat and relay.</summary>
public sealed class FriendsAndInvitationsTests : IClassFixture<FastGameServerFixture>
{
    private readonly GameServerFixture _server;

    public FriendsAndInvitationsTests(FastGameServerFixture server) => _server = server;

    private static string Id(GameInstance g) => g.Get(() => g.Manager.PlayerId);

    private static SocialService Social(GameInstance g) => g.Get(() => g.Manager.Social);

    /// <summary>
    /// Null means that the player is not listed at all, which differs from being listed as Offline.
    /// Tests wait on the null check to know that an add has gone through.
    /// </summary>
    private static FriendInfo? Friend(GameInstance g, GameInstance other) =>
        g.Get(() => g.Manager.Social.Friends.FirstOrDefault(f => f.Id == Id(other)));

    /// <summary>
    /// Gives null both when the text does not exist and when it is inactive, so a null result means
    /// that nothing is displayed under that name.
    /// </summary>
    private static string? Label(GameInstance g, string name) => g.Get(() => Ui.Find<Text>(g.World, name) is { SceneObject.ActiveInHierarchy: true } t ? t.Content : null);

    /// <summary>
    /// The button's name is the assertion message, so a failed press says which button was missing
    /// or refused.
    /// </summary>
    private static void Press(GameInstance g, string name) => Assert.True(g.Get(() => Ui.Press(g.World, name)), name);

    /// <summary>Both add each other through the backend, as an accepted request leaves them, and wait until each sees the other online.</summary>
    private static void MakeFriends(GameInstance a, GameInstance b, params GameInstance[] all)
    {
        // Get needs a value to return, hence the dummy 0 after the call.
        a.Get(() => { a.Manager.Social.AddFriend(Id(b)); return 0; });
        // Only the listing can be awaited here. The status cannot turn Online until the other side
        // has added this player too, which happens next.
        GameInstance.RunUntil(() => Friend(a, b) is not null, 10, all);
        b.Get(() => { b.Manager.Social.AddFriend(Id(a)); return 0; });
        GameInstance.RunUntil(() => Friend(a, b)?.Status == ChatUserStatus.Online && Friend(b, a)?.Status == ChatUserStatus.Online, 15, all);
    }

    /// <summary>
    /// Anna and Ben end up listing each other while Cy's link to Anna stays one-sided. Anna's and
    /// Ben's views are read from their open panels, Cy's from the friend data because Cy never
    /// opens a panel.
    /// </summary>
    [Fact]
    public void A_request_accepted_shows_both_online_then_offline_and_a_one_sided_follower_sees_nothing()
    {
        using var anna = GameInstance.OnRelay("anna-friends", _server);
        using var ben = GameInstance.OnRelay("ben-friends", _server);
        using var cy = GameInstance.OnRelay("cy-friends", _server);
        GameInstance.LogInAsGuests(anna, ben, cy);

        // Anna asks by Ben's id from her friends list.
        Press(anna, "FriendsButton");
        Assert.True(anna.Get(() => FriendsPanel.Instance!.IsOpen));
        anna.Get(() => Ui.Find<InputField>(anna.World, "FriendIdInput")!.Text = Id(ben));
        Press(anna, "AddFriendButton");
        // Anna's own list gains Ben before he has answered the request.
        GameInstance.RunUntil(() => Friend(anna, ben) is not null, 10, anna, ben, cy);

        // Ben's open list takes the request as it happens, with Anna's name from the backend.
        Press(ben, "FriendsButton");
        var asks = anna.Game.NameMy + " wants to be your friend";
        GameInstance.RunUntil(() => Label(ben, "RequestName0") == asks, 10, anna, ben, cy);
        Press(ben, "AcceptRequestButton0");
        GameInstance.RunUntil(() => Label(ben, "FriendName0") == anna.Game.NameMy && Label(ben, "FriendStatus0") == "Online"
            && Label(anna, "FriendName0") == ben.Game.NameMy && Label(anna, "FriendStatus0") == "Online", 15, anna, ben, cy);
        // Accepting must also clear the request row, not just add the friend row.
        Assert.Null(Label(ben, "RequestName0"));

        // Cy lists Anna, who has not listed Cy: Cy sees no status of hers.
        cy.Get(() => { cy.Manager.Social.AddFriend(Id(anna)); return 0; });
        GameInstance.RunUntil(() => Friend(cy, anna) is not null, 10, anna, ben, cy);
        // Offline may simply be the status before any news arrives, so time is allowed for a wrong
        // Online to show up before the check.
        GameInstance.RunFor(2, anna, ben, cy);
        Assert.Equal(ChatUserStatus.Offline, Friend(cy, anna)!.Status);

        // Ben goes away: Anna's entry turns offline.
        ben.Dispose();
        // Ben is left out of the run because he is disposed. The using declaration disposes him
        // again at the end, so a second Dispose has to be harmless.
        GameInstance.RunUntil(() => Label(anna, "FriendStatus0") == "Offline", 15, anna, cy);
        Assert.Equal(ChatUserStatus.Offline, Friend(cy, anna)!.Status);
    }

    [Fact]
    public void An_invitation_accepted_brings_both_into_the_private_room_where_they_play_to_the_end()
    {
        using var anna = GameInstance.OnRelay("anna-invite", _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben-invite", _server, realMatchScene: true);
        GameInstance.LogInAsGuests(anna, ben);
        MakeFriends(anna, ben, anna, ben);

        Press(anna, "FriendsButton");
        GameInstance.RunUntil(() => Label(anna, "FriendStatus0") == "Online", 10, anna, ben);
        Press(anna, "ChallengeFriendButton0");
        // In challenge mode, the table pressed next becomes an invitation to the chosen friend.
        Assert.True(anna.Get(() => Baize.Game.Account.MenuController.Instance!.ChallengeMode));
        Press(anna, "Table0Button");

        GameInstance.RunUntil(() => ben.Get(() => InvitationDialog.Instance!.IsOpen), 10, anna, ben);
        Assert.Equal(anna.Game.NameMy + " invited you to game", Label(ben, "InvitationText"));
        Assert.Equal("Free game", Label(ben, "InvitationStakeText"));
        Press(ben, "InvitationAcceptButton");

        // The order matters: the invited player's id comes first, then the inviter's, with no
        // separator. Swapping them names a different room.
        var room = Id(ben) + Id(anna);
        GameInstance.RunUntil(() => anna.Realtime.CurrentRoom?.Name == room && ben.Realtime.CurrentRoom?.Name == room
            && anna.Realtime.CurrentRoom.PlayerCount == 2, 15, anna, ben);
        Assert.False(ben.Realtime.CurrentRoom!.IsVisible);
        GameInstance.RunUntil(() => anna.Scene == "GameScene" && ben.Scene == "GameScene", 30, anna, ben);
        // Ownership falls to the invited player, not to Anna who sent the invitation.
        Assert.True(ben.Game.RoomOwner);
        Assert.False(anna.Game.RoomOwner);
        Assert.Equal(ben.Game.NameMy, anna.Game.NameOpponent);
        Assert.Equal(anna.Game.NameMy, ben.Game.NameOpponent);

        // While they play, a friend would see where: at the free table.
        var bots = new[] { new SelfPlayBot(anna.World, new PoolTableGeometry(), 21), new SelfPlayBot(ben.World, new PoolTableGeometry(), 22) };
        // The state is read inside Get because MatchState.Current belongs to the instance being
        // run: the winner check below expects opposite answers from Anna and Ben.
        bool Over(GameInstance g) => g.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished);
        GameInstance.RunUntil(() => Over(anna) && Over(ben), 3600, 30.0, () =>
        {
            // Both bots get their step before each frame, so the match advances whichever side has
            // the turn.
            foreach (var bot in bots) bot.BeforeFrame();
        }, anna, ben);
        // Differing answers mean exactly one winner; two wins or two losses would show that the
        // instances disagree about the match.
        Assert.NotEqual(anna.Get(() => MatchState.Current.LocalPlayerWon), ben.Get(() => MatchState.Current.LocalPlayerWon));
        GameInstance.RunUntil(() => anna.Scene == "WinnerScene" && ben.Scene == "WinnerScene", 15, anna, ben);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry placeholders that are replaced once
    /// the ids are known. The stranger's row names the proper room for Ben and Cy, which leaves the
    /// missing friendship as the reason to refuse it.
    /// </summary>
    [Theory]
    // Who sends, and what: a stranger, a friend naming someone else's room, a table or stake not in the catalogue, a marker only contained.
    [InlineData("stranger", "INVITE_SEND;{ben}{cy};Cy;0;0;8ball")]
    [InlineData("friend", "INVITE_SEND;{cy}{anna};Anna;0;0;8ball")]
    [InlineData("friend", "INVITE_SEND;{ben}{anna};Anna;5;1;8ball")]
    [InlineData("friend", "INVITE_SEND;{ben}{anna};Anna;0;0;9ball")]
    [InlineData("friend", "INVITE_SEND;{ben}{anna};Anna;0;99;8ball")]
    [InlineData("friend", "Hi! INVITE_SEND;{ben}{anna};Anna;0;0;8ball")]
    public void An_invitation_that_is_not_a_friends_own_to_a_catalogue_table_is_not_shown(string from, string text)
    {
        // The hash gives each row its own name for Anna. String hashes are randomised per process
        // in .NET, so the name also changes between runs.
        using var anna = GameInstance.OnRelay("anna-odd-" + text.GetHashCode(StringComparison.Ordinal), _server);
        using var ben = GameInstance.OnRelay("ben-odd", _server);
        using var cy = GameInstance.OnRelay("cy-odd", _server);
        GameInstance.LogInAsGuests(anna, ben, cy);
        // Cy is only kept running here. The friendship is between Anna and Ben, which leaves Cy
        // the stranger.
        MakeFriends(anna, ben, anna, ben, cy);
        var sender = from == "stranger" ? cy : anna;
        var message = text.Replace("{ben}", Id(ben), StringComparison.Ordinal).Replace("{anna}", Id(anna), StringComparison.Ordinal)
            .Replace("{cy}", Id(cy), StringComparison.Ordinal);
        // Sending directly through chat bypasses the sender's own menus, so the text can be one
        // that they would not produce. True here says nothing about the receiver accepting it.
        Assert.True(sender.Chat!.SendPrivateMessage(Id(ben), message));
        // There is no event to wait for when nothing should happen, so the message gets a fixed
        // time to arrive and be ignored.
        GameInstance.RunFor(2, anna, ben, cy);
        Assert.False(ben.Get(() => InvitationDialog.Instance!.IsOpen));

        // The same friend's own invitation is shown: the checks above were the only difference.
        Assert.True(anna.Chat!.SendPrivateMessage(Id(ben), $"INVITE_SEND;{Id(ben)}{Id(anna)};Anna;0;0;8ball"));
        // The dialog opening now also shows that messages do reach Ben in this set-up, so the
        // closed dialog above was not caused by a lost delivery.
        GameInstance.RunUntil(() => ben.Get(() => InvitationDialog.Instance!.IsOpen), 10, anna, ben, cy);
    }

    /// <summary>
    /// The third row names the right two players but swaps their ids, which makes it another room
    /// name. The last row has the right room and sender but carries an extra field.
    /// </summary>
    [Theory]
    // A forged answer: from a stranger naming the right room, from the friend naming another room, or not exactly the message.
    [InlineData("stranger", "INVITE_ACCEPT;{ben}{anna};Ben")]
    [InlineData("friend", "INVITE_ACCEPT;{cy}{anna};Ben")]
    [InlineData("friend", "INVITE_ACCEPT;{anna}{ben};Ben")]
    [InlineData("friend", "INVITE_ACCEPT;{ben}{anna};Ben;more")]
    public void A_forged_accept_joins_nothing(string from, string text)
    {
        using var anna = GameInstance.OnRelay("anna-forged-" + text.GetHashCode(StringComparison.Ordinal), _server);
        using var ben = GameInstance.OnRelay("ben-forged", _server);
        using var cy = GameInstance.OnRelay("cy-forged", _server);
        GameInstance.LogInAsGuests(anna, ben, cy);
        MakeFriends(anna, ben, anna, ben, cy);
        // Cy makes the room it would like Anna to walk into.
        cy.Get(() => cy.Realtime.CreateRoom(Id(cy) + Id(anna), Baize.Game.Matchmaking.RoomOptionsFactory.InvitationMatch(Id(cy))));
        // The room must really exist before the forged answer names it; otherwise a failed join
        // would look the same as a refusal.
        GameInstance.RunUntil(() => cy.Realtime.InRoom, 10, anna, ben, cy);

        // Anna's invitation is out; Ben's own dialog is left unanswered.
        anna.Get(() => { anna.Manager.Social.Challenge(Id(ben)); return 0; });
        Press(anna, "Table0Button");
        // With Ben's dialog open, Anna's invitation is known to be pending, so the forged answer
        // is judged against a live one.
        GameInstance.RunUntil(() => ben.Get(() => InvitationDialog.Instance!.IsOpen), 10, anna, ben, cy);
        var sender = from == "stranger" ? cy : ben;
        var message = text.Replace("{ben}", Id(ben), StringComparison.Ordinal).Replace("{anna}", Id(anna), StringComparison.Ordinal)
            .Replace("{cy}", Id(cy), StringComparison.Ordinal);
        Assert.True(sender.Chat!.SendPrivateMessage(Id(anna), message));
        GameInstance.RunFor(3, anna, ben, cy);
        Assert.False(anna.Realtime.InRoom);
        // A forged answer must not use up the invitation either, because Ben's real acceptance
        // below still depends on it.
        Assert.True(anna.Get(() => anna.Manager.Social.HasOutgoingInvitation));

        // Ben's real answer still works.
        Press(ben, "InvitationAcceptButton");
        GameInstance.RunUntil(() => anna.Realtime.CurrentRoom?.Name == Id(ben) + Id(anna), 15, anna, ben, cy);
    }
}
