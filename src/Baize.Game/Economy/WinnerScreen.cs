using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Economy;

/// <summary>Builds the post-match scene: the two players side by side, the result, and the way back to the menu.</summary>
public static class WinnerScreen
{
    public static PostMatchController Build()
    {
        var backdrop = Ui.CreatePanel("WinnerBackdrop", Vector2.Zero, new Vector2(1280, 720), null, ScreenColors.Backdrop);
        backdrop.RaycastTarget = false;
        var root = backdrop.SceneObject;
        var screen = root.AddComponent<PostMatchController>();

        UiBits.Label("WinnerTitle", "MATCH OVER", new Vector2(0, 270), new Vector2(900, 90), root, 64f, ScreenColors.Gold);
        screen.ResultText = UiBits.Label("ResultText", "", new Vector2(0, 195), new Vector2(900, 50), root, 30f);

        screen.MyObject = PlayerCard("MyPlayer", new Vector2(-250, 10), root, out var myName);
        screen.MyName = myName;
        screen.OpponentObject = PlayerCard("OpponentPlayer", new Vector2(250, 10), root, out var oppoName);
        screen.OppoText = oppoName;
        UiBits.Label("VersusLabel", "VS", new Vector2(0, 10), new Vector2(120, 60), root, 44f, ScreenColors.TextMuted);

        var bubble = Ui.CreatePanel("OppoMessageBubble", new Vector2(250, -145), new Vector2(320, 52), root, ScreenColors.Field);
        screen.OppoMessageBubble = bubble.SceneObject;
        screen.OppoMessageText = UiBits.Label("OppoMessageText", "", Vector2.Zero, new Vector2(300, 44), bubble.SceneObject, 22f, ScreenColors.PanelDarkOpaque);

        var addFriend = UiBits.Button("PostMatchAddFriendButton", "Add friend", new Vector2(250, -220), new Vector2(240, 56), root, ScreenColors.ButtonBlue, 24f);
        addFriend.OnClick.AddListener(screen.AddOpponentAsFriend);
        screen.AddFriendButton = addFriend.SceneObject;

        var rematch = UiBits.Button("RematchButton", "Rematch", new Vector2(-250, -150), new Vector2(260, 70), root, ScreenColors.ButtonGreen, 28f);
        screen.RematchButton = rematch.SceneObject;
        UiBits.Button("MenuButton", "Back to menu", new Vector2(0, -250), new Vector2(260, 70), root, ScreenColors.ButtonBlue, 28f)
            .OnClick.AddListener(screen.LoadMenuScene);
        return screen;
    }

    /// <summary>A player's card; its animator marks the winner with a gold ribbon.</summary>
    private static Animator PlayerCard(string name, Vector2 position, Baize.Engine.Scene.SceneObject root, out Text label)
    {
        var card = Ui.CreatePanel(name, position, new Vector2(340, 240), root, ScreenColors.Card);
        // Without a picture the desktop draws an "Avatar…" image as a badge.
        var avatar = Ui.CreateImage("Avatar" + name, null, new Vector2(0, 40), new Vector2(110, 110), card.SceneObject);
        avatar.RaycastTarget = false;
        avatar.SceneObject.AddComponent(new Baize.Game.Content.AvatarView(Baize.Game.Core.GameManager.Instance, opponent: name.StartsWith("Opponent", StringComparison.Ordinal)));
        label = UiBits.Label(name + "Name", "", new Vector2(0, -55), new Vector2(320, 44), card.SceneObject, 28f);
        var ribbon = UiBits.Label(name + "Winner", "WINNER", new Vector2(0, -100), new Vector2(200, 34), card.SceneObject, 24f, ScreenColors.Gold);
        var animator = card.SceneObject.AddComponent<Animator>().AddState("Idle").AddState(PostMatchController.WinnerAnimation, 0.6f);
        ribbon.SceneObject.SetActive(false);
        animator.StateEntered.AddListener(state => ribbon.SceneObject.SetActive(state == PostMatchController.WinnerAnimation));
        return animator;
    }
}
