/*
 * Assembles the post-match and in-match chat interfaces in code and hands the parts that change
 * later to a PostMatchController. Both builders attach the controller first, then fill its fields
 * and connect button clicks to its methods. The result, prize and player names begin as empty
 * text, and the controller's Start fills them on the post-match screen. Start also branches on
 * IsGameScene and hides the bubbles, so a builder has to finish before Start runs. Positions are
 * offsets from the parent's centre, with y growing upwards.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Economy;

/// <summary>
/// Builds the post-match scene (the two players side by side, the result, the payout, quick chat, the
/// rematch and the way back to the menu) and its twin in the match scene (quick chat and two bubbles).
/// </summary>
public static class WinnerScreen
{
    public const string ChatDialogName = "ChatMessagesObject";
    public const string ChatButtonName = "ChatButton";

    /// <summary>
    /// The controller skips a label, card or button field that is null, so forgetting an assignment
    /// here raises no error; that part simply stops being updated.
    /// </summary>
    public static PostMatchController Build()
    {
        var backdrop = Ui.CreatePanel("WinnerBackdrop", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        // The panel spans the full 1280 by 720 layout and only paints, so it is kept out of
        // pointer hit tests.
        backdrop.RaycastTarget = false;
        var root = backdrop.SceneObject;
        var screen = root.AddComponent<PostMatchController>();

        UiBits.Label("WinnerTitle", "MATCH OVER", new Vector2(0, 280), new Vector2(900, 90), root, 64f, ScreenColors.Gold);
        screen.ResultText = UiBits.Label("ResultText", "", new Vector2(0, 215), new Vector2(900, 44), root, 30f);
        screen.PrizeText = UiBits.Label("PrizeText", "", new Vector2(0, 168), new Vector2(900, 40), root, 30f, ScreenColors.Gold);

        screen.MyObject = PlayerCard("MyPlayer", new Vector2(-250, 20), root, out var myName);
        screen.MyName = myName;
        screen.OpponentObject = PlayerCard("OpponentPlayer", new Vector2(250, 20), root, out var oppoName);
        screen.OppoText = oppoName;
        UiBits.Label("VersusLabel", "VS", new Vector2(0, 20), new Vector2(120, 60), root, 44f, ScreenColors.TextMuted);

        (screen.MyMessageBubble, screen.MyMessageText) = Bubble("MyMessage", new Vector2(-250, -140), new Vector2(340, 52), root, 22f);
        (screen.OppoMessageBubble, screen.OppoMessageText) = Bubble("OppoMessage", new Vector2(250, -140), new Vector2(340, 52), root, 22f);

        // The caption is only a starting value: RefreshRematchButtons finds the Button on this
        // scene object and switches it to "Accept rematch" while the opponent's offer stands.
        var rematch = UiBits.Button("RematchButton", "Rematch", new Vector2(-400, -220), new Vector2(250, 60), root, ScreenColors.ButtonGreen, 26f);
        rematch.OnClick.AddListener(screen.SendRematchRequest);
        screen.RematchButton = rematch.SceneObject;
        // Shown only while an opponent's offer awaits an answer. The row has fixed positions, so
        // hiding this button leaves a gap and moves nothing.
        var decline = UiBits.Button("DeclineRematchButton", "Decline", new Vector2(-155, -220), new Vector2(200, 60), root, ScreenColors.ButtonRed, 26f);
        decline.OnClick.AddListener(screen.DeclineRematch);
        screen.DeclineButton = decline.SceneObject;
        var chat = UiBits.Button(ChatButtonName, "Chat", new Vector2(90, -220), new Vector2(180, 60), root, ScreenColors.ButtonBlue, 26f);
        chat.OnClick.AddListener(screen.SendMessageButton);
        screen.ChatButton = chat.SceneObject;
        var addFriend = UiBits.Button("PostMatchAddFriendButton", "Add friend", new Vector2(340, -220), new Vector2(240, 60), root, ScreenColors.ButtonBlue, 24f);
        addFriend.OnClick.AddListener(screen.AddOpponentAsFriend);
        screen.AddFriendButton = addFriend.SceneObject;
        // Not kept in a field, because the controller never hides or relabels it; leaving has to
        // stay possible in every rematch state.
        UiBits.Button("MenuButton", "Back to menu", new Vector2(0, -300), new Vector2(260, 60), root, ScreenColors.ButtonGrey, 26f)
            .OnClick.AddListener(screen.LoadMenuScene);
        BuildChatDialog(screen, sortOrder: 80);
        return screen;
    }

    /// <summary>The match scene's twin: a chat button under the spin button and a bubble under each player's name.</summary>
    public static PostMatchController BuildMatchTwin(int sortOrder)
    {
        var corner = Ui.CreateElement("MatchChat", new Vector2(568, 20), new Vector2(96, 40));
        var screen = corner.AddComponent<PostMatchController>();
        // Makes Start reset the rematch exchange and listen for the match's end instead of filling
        // in a result, and turns RefreshRematchButtons into a no-op, so the rematch fields can
        // stay null.
        screen.IsGameScene = true;
        UiBits.Button(ChatButtonName, "Chat", Vector2.Zero, new Vector2(96, 40), corner, ScreenColors.ButtonBlue, 20f)
            .OnClick.AddListener(screen.SendMessageButton);
        // The bubbles get their own full-size parent at the centre. Under the chat corner at (568,
        // 20), a bubble placed at (-440, 272) would land at (128, 292).
        var bubbles = Ui.CreateElement("MatchChatBubbles", Vector2.Zero, new Vector2(1280, 720));
        // One layer below the chat dialog, so an open dialog covers the bubbles.
        bubbles.GetComponent<UiRect>()!.SortOrder = sortOrder - 1;
        (screen.MyMessageBubble, screen.MyMessageText) = Bubble("MyMessage", new Vector2(-440, 272), new Vector2(280, 40), bubbles, 18f);
        (screen.OppoMessageBubble, screen.OppoMessageText) = Bubble("OppoMessage", new Vector2(440, 272), new Vector2(280, 40), bubbles, 18f);
        BuildChatDialog(screen, sortOrder);
        return screen;
    }

    /// <summary>The quick-chat dialog: its phrase buttons are made when the screen starts, from what the player owns.</summary>
    private static void BuildChatDialog(PostMatchController screen, int sortOrder)
    {
        var dialog = UiBits.Dialog(ChatDialogName, new Vector2(1240, 680), sortOrder, out var card);
        UiBits.Label("ChatTitle", "Quick chat", new Vector2(0, 305), new Vector2(600, 50), card, 32f, ScreenColors.Gold);
        // Left empty here. Its lower edge is at 10 - 280 = -270 and the Close button's top at
        // -275, so a taller list would run into the button.
        screen.ChatMessagesList = Ui.CreateElement("ChatMessagesList", new Vector2(0, 10), new Vector2(1200, 560), card);
        var close = UiBits.Button("ChatCloseButton", "Close", new Vector2(0, -300), new Vector2(200, 50), card, ScreenColors.ButtonGrey, 22f);
        close.Cancels = true;
        close.OnClick.AddListener(dialog.Hide);
        dialog.Hide();
        screen.ChatMessagesObject = dialog;
    }

    /// <summary>
    /// Returns the panel and its text separately: toggling the panel hides the text with it, since
    /// the text is its child. The text is 16 by 6 smaller, so a 340 by 52 bubble holds 324 by 46.
    /// </summary>
    private static (SceneObject Bubble, Text Text) Bubble(string name, Vector2 position, Vector2 size, SceneObject root, float fontSize)
    {
        var bubble = Ui.CreatePanel(name + "Bubble", position, size, root, ScreenColors.Field);
        bubble.RaycastTarget = false;
        var text = UiBits.Label(name + "Text", "", Vector2.Zero, size - new Vector2(16, 6), bubble.SceneObject, fontSize, ScreenColors.PanelDarkOpaque);
        return (bubble.SceneObject, text);
    }

    /// <summary>A player's card; its animator marks the winner with a gold ribbon.</summary>
    private static Animator PlayerCard(string name, Vector2 position, SceneObject root, out Text label)
    {
        var card = Ui.CreatePanel(name, position, new Vector2(340, 240), root, ScreenColors.Card);
        // Without a picture the desktop draws an "Avatar…" image as a badge.
        var avatar = Ui.CreateImage("Avatar" + name, null, new Vector2(0, 40), new Vector2(110, 110), card.SceneObject);
        avatar.RaycastTarget = false;
        // The card's name decides whose picture appears: "OpponentPlayer" gives the opponent's,
        // "MyPlayer" the local player's. Renaming a card can therefore swap the avatar.
        avatar.SceneObject.AddComponent(new Content.AvatarView(Core.GameManager.Instance, opponent: name.StartsWith("Opponent", StringComparison.Ordinal)));
        label = UiBits.Label(name + "Name", "", new Vector2(0, -55), new Vector2(320, 44), card.SceneObject, 28f);
        var ribbon = UiBits.Label(name + "Winner", "WINNER", new Vector2(0, -100), new Vector2(200, 34), card.SceneObject, 24f, ScreenColors.Gold);
        var animator = card.SceneObject.AddComponent<Animator>().AddState("Idle").AddState(PostMatchController.WinnerAnimation, 0.6f);
        ribbon.SceneObject.SetActive(false);
        // Start plays WinnerAnimation on the winning card only, and entering that state reveals
        // the ribbon; entering any other state, such as "Idle", hides it again.
        animator.StateEntered.AddListener(state => ribbon.SceneObject.SetActive(state == PostMatchController.WinnerAnimation));
        return animator;
    }
}
