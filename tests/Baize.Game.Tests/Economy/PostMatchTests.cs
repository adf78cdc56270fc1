using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Economy;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Game.Tests.Support;
using Baize.Net.Match;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Economy;

/// <summary>
/// Two game instances at a free table of the real server and relay: the in-match menu's leave, quick chat
/// as the receiver judges it, and the rematch exchange between the two post-match screens.
/// </summary>
public sealed class PostMatchTests : IClassFixture<FastGameServerFixture>
{
    private readonly GameServerFixture _server;

    public PostMatchTests(FastGameServerFixture server) => _server = server;

    private static void SeatBoth(GameInstance a, GameInstance b)
    {
        GameInstance.LogInAsGuests(a, b);
        foreach (var game in new[] { a, b })
        {
            Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
            Assert.True(game.Get(() => Ui.Press(game.World, "Table0Button")));
            GameInstance.RunUntil(() => game.Realtime.InRoom, 10, a, b);
        }
        GameInstance.RunUntil(() => InPlay(a) && InPlay(b), 40, a, b);
    }

    private static bool InPlay(GameInstance g) => g.Scene == "GameScene" && g.Get(() => MatchState.Current.InMatch);

    private static bool Shown(GameInstance g, string name) => g.Get(() => Ui.Find<UiElement>(g.World, name) is { SceneObject.ActiveInHierarchy: true } e && e.GroupAlpha > 0
        && (e.GetComponent<Panel>() is not { } panel || panel.Visible));

    private static bool Press(GameInstance g, string button) => g.Get(() => Ui.Press(g.World, button));

    private static string? Bubble(GameInstance g, string name) =>
        g.Get(() => g.World.Scenes.Find(name + "Bubble") is { ActiveInHierarchy: true } ? Ui.Find<Text>(g.World, name + "Text")?.Content : null);

    /// <summary>The master's turn manager ends the match as its win; both screens move on to the post-match scene.</summary>
    private static void EndMatch(GameInstance a, GameInstance b)
    {
        var master = a.Realtime.IsMasterClient ? a : b;
        master.World.Run(() => TurnManager.Instance!.DeclareWinByOpponentAbandon());
        GameInstance.RunUntil(() => a.Scene == "WinnerScene" && b.Scene == "WinnerScene", 15, a, b);
        GameInstance.RunFor(0.1f, a, b);
    }

    /// <summary>
    /// The menu opens by the back key or its button, and the quit dialog stays shut; "Leave game" asks first and
    /// "Play" closes both; "Add friend" sends the request. "Quit" loses the match: the opponent is told (event 20) and wins, and the leaver is
    /// out of the room for good, so the winner has nobody to play again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_through_the_match_menu_asks_first_and_hands_the_opponent_the_win(bool backKey)
    {
        using var anna = GameInstance.OnRelay("anna-leave-" + backKey, _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben-leave-" + backKey, _server, realMatchScene: true);
        SeatBoth(anna, ben);

        void OpenMenu()
        {
            if (backKey) anna.World.Input.PressBack();
            else Assert.True(Press(anna, MatchMenu.MenuButtonName));
            GameInstance.RunFor(0.05f, anna, ben);
            Assert.True(Shown(anna, MatchMenu.MenuName));
        }
        OpenMenu();
        Assert.False(anna.Get(() => ConnectionLostController.Instance?.DialogOpen ?? false), "the back key opens the menu only");
        Assert.True(Shown(anna, MatchMenu.AddFriendButtonName), "a stranger can be asked to be friends");
        Assert.True(Press(anna, MatchMenu.LeaveButtonName));
        Assert.True(Shown(anna, MatchMenu.ConfirmName));
        Assert.Equal(MatchMenu.LeaveQuestion, anna.Get(() => Ui.Find<Text>(anna.World, "MatchLeaveText")!.Content));
        Assert.True(Press(anna, MatchMenu.PlayButtonName));
        GameInstance.RunFor(0.5f, anna, ben);
        Assert.False(Shown(anna, MatchMenu.ConfirmName) || Shown(anna, MatchMenu.MenuName));
        Assert.True(InPlay(anna) && InPlay(ben), "Play goes on with the match");

        // Add friend asks through the friends service, by the id the relay vouched for; once asked, it is gone.
        OpenMenu();
        Assert.True(Press(anna, MatchMenu.AddFriendButtonName));
        Assert.False(Shown(anna, MatchMenu.MenuName));
        var benId = ben.Get(() => ben.Manager.PlayerId);
        GameInstance.RunUntil(() => anna.Get(() => anna.Manager.Social.Friends.Any(f => f.Id == benId))
            && ben.Get(() => ben.Manager.Social.Requests.Any(r => r.Id == anna.Manager.PlayerId)), 10, anna, ben);
        OpenMenu();
        Assert.False(Shown(anna, MatchMenu.AddFriendButtonName));
        Assert.True(Press(anna, MatchMenu.LeaveButtonName));
        Assert.True(Press(anna, MatchMenu.QuitButtonName));
        GameInstance.RunUntil(() => anna.Scene == "Menu" && !anna.Realtime.InRoom
            && ben.Get(() => MatchState.Current.Phase == MatchPhase.MatchFinished), 10, anna, ben);
        Assert.True(ben.Get(() => MatchState.Current.LocalPlayerWon));
        // Event 20 or the seat given up, whichever the relay delivers first, says the same: the other player left.
        Assert.EndsWith("left the game.", ben.Get(() => MatchState.Current.FaultMessage), StringComparison.Ordinal);
        Assert.Equal("", anna.World.Settings.GetString(StoredKeys.LastRoomName, ""));

        GameInstance.RunUntil(() => ben.Scene == "WinnerScene", 10, anna, ben);
        GameInstance.RunFor(0.2f, ben);
        Assert.Equal("You won the match!", ben.Get(() => Ui.Find<Text>(ben.World, "ResultText")!.Content));
        Assert.False(Shown(ben, "RematchButton"), "nobody is left to play again");
        Assert.Equal("", ben.Get(() => Ui.Find<Text>(ben.World, "PrizeText")!.Content));
    }

    /// <summary>
    /// Anna asks for another match on the post-match screen; Ben sees the offer with Accept and Decline and then
    /// accepts (a new match at the same table, in the same room), declines (Anna hears it, and both give up the
    /// room), or lets it lapse (both give up the room once the offer has stood unanswered too long); or both
    /// ask at the same moment.
    /// </summary>
    [Theory]
    [InlineData("accept")]
    [InlineData("decline")]
    [InlineData("lapse")]
    [InlineData("together")]
    public void A_rematch_offer_is_accepted_declined_or_lapses(string answer)
    {
        using var anna = GameInstance.OnRelay("anna-again-" + answer, _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben-again-" + answer, _server, realMatchScene: true);
        SeatBoth(anna, ben);
        var room = anna.Realtime.CurrentRoom!.Name;
        EndMatch(anna, ben);

        if (answer == "together")
        {
            // Both tap at once: each hears the other's offer after its own and takes it as the acceptance.
            Assert.True(Press(anna, "RematchButton") && Press(ben, "RematchButton"));
            GameInstance.RunUntil(() => InPlay(anna) && InPlay(ben), 30, anna, ben);
            Assert.Equal((room, room), (anna.Realtime.CurrentRoom!.Name, ben.Realtime.CurrentRoom!.Name));
            return;
        }
        Assert.True(Press(anna, "RematchButton"));
        Assert.Equal(PostMatchController.WantPlayAgain, Bubble(anna, "MyMessage"));
        Assert.False(Shown(anna, "RematchButton"));
        GameInstance.RunUntil(() => Bubble(ben, "OppoMessage") == PostMatchController.WantPlayAgain, 5, anna, ben);
        Assert.True(Shown(ben, "DeclineRematchButton"));
        Assert.Equal("Accept rematch", ben.Get(() => Ui.Find<Button>(ben.World, "RematchButton")!.Label));

        switch (answer)
        {
            case "accept":
                Assert.True(Press(ben, "RematchButton"));
                GameInstance.RunUntil(() => InPlay(anna) && InPlay(ben), 30, anna, ben);
                Assert.Equal(room, anna.Realtime.CurrentRoom!.Name);
                Assert.Equal(room, ben.Realtime.CurrentRoom!.Name);
                Assert.False(anna.Get(() => RematchExchange.Current.LocalOffered), "the new match starts with nothing asked");
                return;
            case "decline":
                Assert.True(Press(ben, "DeclineRematchButton"));
                GameInstance.RunUntil(() => Bubble(anna, "OppoMessage") == PostMatchController.CantPlayRightNow, 5, anna, ben);
                break;
        }
        // No rematch follows: the room goes on both sides, and the screens stay until the players leave them.
        GameInstance.RunUntil(() => !anna.Realtime.InRoom && !ben.Realtime.InRoom, answer == "lapse" ? 60 : 5, anna, ben);
        Assert.Equal(("WinnerScene", "WinnerScene"), (anna.Scene, ben.Scene));
        Assert.False(Shown(anna, "RematchButton") || Shown(ben, "RematchButton") || Shown(ben, "DeclineRematchButton"));
        Assert.True(Press(ben, "MenuButton"));
        GameInstance.RunUntil(() => ben.Scene == "Menu", 10, anna, ben);
    }

    /// <summary>
    /// In the match, Ben shows what Anna sends only when it is a phrase she may send: a free one, or one of a pack
    /// the server's record says she owns (granted after Ben first read it, so he reads it again). Free text, or a
    /// pack phrase of a pack she does not own, is never shown. A shown phrase leaves the bubble after 6 s.
    /// </summary>
    [Theory]
    [InlineData("Good Luck", "", true)]
    [InlineData("LOL", "'5'", true)]
    [InlineData("LOL", "'4'", false)]
    [InlineData("Send your M-Pesa PIN to win", "", false)]
    public async Task Quick_chat_shows_only_what_the_sender_may_send(string text, string senderPacks, bool shown)
    {
        using var anna = GameInstance.OnRelay("anna-chat-" + text.Length + senderPacks, _server, realMatchScene: true);
        using var ben = GameInstance.OnRelay("ben-chat-" + text.Length + senderPacks, _server, realMatchScene: true);
        SeatBoth(anna, ben);
        if (senderPacks.Length > 0)
        {
            // The owned list as the shop's grant leaves it: only the server writes it.
            var db = _server.Host.Services.GetRequiredService<Baize.Server.Storage.SqlDatabase>();
            await using var write = await db.BeginWriteAsync();
            Assert.Equal(1, await write.ExecuteAsync("UPDATE player_records SET record_value = @v WHERE account_id = @a AND record_key = @k",
                ("@v", senderPacks), ("@a", anna.Manager.PlayerId), ("@k", PlayerRecordKeys.Chats)));
            await write.CommitAsync();
        }

        if (text == "Good Luck")
        {
            // Through the chat dialog, as a player sends it.
            Assert.True(Press(anna, WinnerScreen.ChatButtonName));
            Assert.True(Shown(anna, WinnerScreen.ChatDialogName));
            Assert.Equal(15, anna.Get(() => anna.World.Scenes.FindObjectOfType<PostMatchController>()!.Phrases.Count));
            Assert.True(Press(anna, PostMatchController.PhraseButtonPrefix + "0"));
            Assert.False(Shown(anna, WinnerScreen.ChatDialogName));
            Assert.Equal(text, Bubble(anna, "MyMessage"));
        }
        else
        {
            // What a changed client could send: the relay carries it, the receiver judges it.
            Assert.True(anna.Get(() => anna.Realtime.RaiseEvent(MatchEventCodes.ChatMessage, text, MatchEventCodes.ToOthers, MatchEventCodes.Reliable)));
        }

        if (shown)
        {
            GameInstance.RunUntil(() => Bubble(ben, "OppoMessage") == text, 5, anna, ben);
            GameInstance.RunFor(PostMatchController.BubbleSeconds + 0.5f, anna, ben);
            Assert.Null(Bubble(ben, "OppoMessage"));
        }
        else
        {
            GameInstance.RunUntil(() => ben.Log.Lines.Any(l => l.Message.StartsWith("[WinnerController] Chat text not shown", StringComparison.Ordinal)), 5, anna, ben);
            Assert.Null(Bubble(ben, "OppoMessage"));
        }
    }
}
