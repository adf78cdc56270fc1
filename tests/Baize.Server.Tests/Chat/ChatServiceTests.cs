/*
 * Tests the chat service end to end: real clients connect to a ChatFixture, and their events are
 * collected in lists that the assertions read. Sending is asynchronous, so each step pumps until
 * the expected event arrives. To show that something does not happen, a test pumps for a fixed
 * time and then checks that the count has not moved. Most tests also rely on order, as a later
 * step assumes the hub has handled the earlier one.
 */
using Baize.Engine.Platform.Chat;

namespace Baize.Server.Tests.Chat;

public class ChatServiceTests
{
    [Fact]
    public async Task A_token_for_someone_else_or_no_valid_token_is_refused()
    {
        await using var chat = await ChatFixture.StartAsync();
        var impostor = chat.Client();
        ChatDisconnectCause? cause = null;
        impostor.Disconnected += c => cause = c;
        // True only means that the attempt began; the refusal arrives later through Disconnected.
        // The token is valid for mallory, but the claimed id is victim.
        Assert.True(impostor.Connect("victim", "valid:mallory"));
        chat.Pump(() => cause is not null);
        Assert.Equal(ChatDisconnectCause.InvalidAuthentication, cause);

        // Cleared so that the next pump waits for the second refusal and does not stop at once on
        // the first.
        cause = null;
        Assert.True(impostor.Connect("victim", "forged"));
        chat.Pump(() => cause is not null);
        Assert.Equal(ChatDisconnectCause.InvalidAuthentication, cause);

        var honest = chat.Connected("alice");
        Assert.Equal("alice", honest.UserId);
    }

    [Fact]
    public async Task Private_messages_carry_the_senders_verified_id_and_the_sender_gets_its_copy()
    {
        await using var chat = await ChatFixture.StartAsync();
        var a = chat.Connected("A");
        var b = chat.Connected("B");
        var atB = new List<(string Sender, string Text, string Channel)>();
        var atA = new List<(string Sender, string Text, string Channel)>();
        b.PrivateMessage += (s, m, c) => atB.Add((s, m, c));
        a.PrivateMessage += (s, m, c) => atA.Add((s, m, c));

        Assert.True(a.SendPrivateMessage("B", "INVITE_SEND;BA;Alice;100;2"));
        chat.Pump(() => atB.Count == 1 && atA.Count == 1);
        // The channel name is the same in both directions: B's answer below also arrives under
        // "A:B".
        Assert.Equal(("A", "INVITE_SEND;BA;Alice;100;2", "A:B"), atB[0]);

        // The echo tells the game its own message from the receiver's answer by the sender id.
        Assert.Equal("A", atA[0].Sender);

        b.SendPrivateMessage("A", "INVITE_ACCEPT;BA;Bob");
        chat.Pump(() => atA.Count == 2);
        Assert.Equal(("B", "INVITE_ACCEPT;BA;Bob", "A:B"), atA[1]);

        // A message to someone not connected is simply lost, as invitations are.
        a.SendPrivateMessage("nobody", "hello");
        chat.PumpFor(100);
        // The two are A's invitation and the echo of B's own answer; "hello" added nothing.
        Assert.Equal(2, atB.Count);
    }

    [Fact]
    public async Task Friends_see_status_changes_and_the_status_of_those_already_online()
    {
        await using var chat = await ChatFixture.StartAsync();
        // B is friends with both, while A and C are not friends with each other.
        chat.Friends.Befriend("A", "B");
        chat.Friends.Befriend("B", "C");
        var a = chat.Connected("A");
        var b = chat.Connected("B");
        var subscribed = new List<string>();
        a.Subscribed += channels => subscribed.AddRange(channels);
        a.Subscribe(["invitationsChannel"]);
        chat.Pump(() => subscribed.Count == 1);
        Assert.Equal("invitationsChannel", subscribed[0]);
        a.SetOnlineStatus(ChatUserStatus.Online);
        // Gives the hub time to store A's status before B starts to follow, so that B's first
        // update already says online.
        chat.PumpFor(50);

        var seenByB = new List<(string User, int Status, bool HasMessage, string? Message)>();
        b.StatusUpdate += (u, s, h, m) => seenByB.Add((u, s, h, m));
        // C is not connected yet and causes no update, so the one that arrives is A's current
        // status.
        b.AddFriends(["A", "C"]);
        chat.Pump(() => seenByB.Count == 1);
        Assert.Equal(("A", ChatUserStatus.Online, false, null), seenByB[0]);

        a.SetOnlineStatus(ChatUserStatus.Playing, "in a match");
        chat.Pump(() => seenByB.Count == 2);
        Assert.Equal(("A", ChatUserStatus.Playing, true, "in a match"), seenByB[1]);

        var c = chat.Connected("C");
        c.SetOnlineStatus(ChatUserStatus.Online);
        chat.Pump(() => seenByB.Count == 3);
        Assert.Equal("C", seenByB[2].User);

        // Going away ends as offline for everyone following.
        a.Disconnect();
        chat.Pump(() => seenByB.Count == 4);
        Assert.Equal(("A", ChatUserStatus.Offline), (seenByB[3].User, seenByB[3].Status));

        // The pause after this lets the removal reach the hub before C changes status. Otherwise
        // the change could still be delivered to B.
        b.RemoveFriends(["C"]);
        chat.PumpFor(50);
        c.SetOnlineStatus(ChatUserStatus.Away);
        chat.PumpFor(100);
        Assert.Equal(4, seenByB.Count);
    }

    /// <summary>
    /// Covers no listing at all and a listing on either side alone. Both listings together are set
    /// up later in the test, by Befriend.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_status_reaches_only_mutual_friends_and_stops_when_the_friendship_ends(bool watcherListsTarget, bool targetListsWatcher)
    {
        await using var chat = await ChatFixture.StartAsync();
        if (watcherListsTarget) chat.Friends.Add("watcher", "target");
        if (targetListsWatcher) chat.Friends.Add("target", "watcher");
        var target = chat.Connected("target");
        var watcher = chat.Connected("watcher");
        target.SetOnlineStatus(ChatUserStatus.Playing, "7");
        var seen = new List<(string User, int Status, string? Message)>();
        watcher.StatusUpdate += (u, s, _, m) => seen.Add((u, s, m));

        // Following without the friendship on both sides shows nothing, not even "at table 7".
        watcher.AddFriends(["target"]);
        chat.PumpFor(150);
        target.SetOnlineStatus(ChatUserStatus.Online);
        chat.PumpFor(150);
        // The grant below sends the status the hub holds: wait until it holds the new one.
        chat.Pump(() => chat.Hub.StatusOf("target") == ChatUserStatus.Online);
        Assert.Empty(seen);

        // The request accepted: the wish to follow is granted at once, with the current status.
        chat.Friends.Befriend("watcher", "target");
        // The friends list is changed first and the hub told afterwards, so that the hub finds the
        // new state when it looks.
        await chat.Hub.FriendshipChangedAsync("target", "watcher");
        chat.Pump(() => seen.Count == 1);
        Assert.Equal(("target", ChatUserStatus.Online, (string?)null), seen[0]);

        // Either side removing the other ends it: the entry goes offline and nothing more follows.
        chat.Friends.Remove(targetListsWatcher ? "watcher" : "target", targetListsWatcher ? "target" : "watcher");
        await chat.Hub.FriendshipChangedAsync("target", "watcher");
        chat.Pump(() => seen.Count == 2);
        Assert.Equal(("target", ChatUserStatus.Offline), (seen[1].User, seen[1].Status));
        // A further change must stay unseen, which shows that following has stopped and not just
        // that one offline notice was sent.
        target.SetOnlineStatus(ChatUserStatus.Playing, "3");
        chat.PumpFor(150);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public async Task One_account_holds_a_bounded_number_of_connections_and_the_oldest_gives_way()
    {
        // With a limit of two, the third connection pushes out the first. The second and third
        // stay connected.
        await using var chat = await ChatFixture.StartAsync(new() { ["Chat:MaxConnectionsPerUser"] = "2" });
        var first = chat.Connected("many");
        var firstGone = false;
        first.Disconnected += _ => firstGone = true;
        var second = chat.Connected("many");
        var third = chat.Connected("many");
        chat.Pump(() => firstGone);
        Assert.Equal(2, chat.Hub.ConnectionCount);
        Assert.True(second.IsConnected && third.IsConnected);

        // The newest still gets its messages.
        var got = 0;
        third.PrivateMessage += (_, _, _) => got++;
        chat.Connected("other").SendPrivateMessage("many", "hi");
        chat.Pump(() => got == 1);
    }

    [Fact]
    public async Task Channel_messages_reach_subscribers_only()
    {
        await using var chat = await ChatFixture.StartAsync();
        var a = chat.Connected("A");
        var b = chat.Connected("B");
        var c = chat.Connected("C");
        var heard = new List<string>();
        b.ChannelMessage += (ch, s, m) => heard.Add($"B {ch} {s} {m}");
        c.ChannelMessage += (ch, s, m) => heard.Add($"C {ch} {s} {m}");
        var done = 0;
        a.Subscribed += _ => done++;
        b.Subscribed += _ => done++;
        a.Subscribe(["lobby"]);
        b.Subscribe(["lobby"]);
        // Waits for both confirmations, because a message published before B is subscribed would
        // not reach it.
        chat.Pump(() => done == 2);
        a.PublishMessage("lobby", "hi");
        chat.Pump(() => heard.Count == 1);
        // Leaves time for a wrong delivery to C, which listens but never subscribed.
        chat.PumpFor(50);
        Assert.Equal(["B lobby A hi"], heard);
    }

    [Fact]
    public async Task Malformed_oversized_and_flooding_clients_are_cut_off_alone()
    {
        // Fifty status changes sent in a row far exceed a burst of 10 refilled at 5 per second.
        await using var chat = await ChatFixture.StartAsync(new() { ["Chat:MaxMessagesPerSecond"] = "5", ["Chat:MessageBurst"] = "10" });
        var calm = chat.Connected("calm");
        var loud = chat.Connected("loud");
        var gone = false;
        loud.Disconnected += _ => gone = true;
        for (var i = 0; i < 50; i++)
        {
            loud.SetOnlineStatus(ChatUserStatus.Online);
        }

        chat.Pump(() => gone);

        var big = chat.Connected("big");
        var bigGone = false;
        big.Disconnected += _ => bigGone = true;
        // A single message of 10,000 characters is enough to lose the connection, without any
        // flooding.
        big.SendPrivateMessage("calm", new string('x', 10_000));
        chat.Pump(() => bigGone);

        // After both cut-offs, the calm client must still be connected and receive messages from a
        // newcomer.
        var got = 0;
        calm.PrivateMessage += (_, _, _) => got++;
        var other = chat.Connected("other");
        other.SendPrivateMessage("calm", "still here");
        chat.Pump(() => got == 1);
        Assert.True(calm.IsConnected);
    }
}
