using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Table;

namespace Baize.Game.MatchUi;

/// <summary>
/// Practice's way out: the back key (Escape) or the small Menu button opens "Leave the match?";
/// Leave ends the practice as its end does (back to the menu or start screen), Stay closes the dialog.
/// Online matches are left through their own pause and quit, so this is built in practice only.
/// </summary>
public sealed class PracticeLeaveDialog : Component, Platform.IOwnsBackKey
{
    public const string ContributorName = "PracticeLeave";
    public const string DialogName = "PracticeLeaveDialog";
    public const string MenuButtonName = "PracticeMenuButton";

    public Panel Dialog { get; private set; } = null!;

    /// <summary>Adds the dialog to the match scene as it is built, when the match is practice.</summary>
    public static void Register(Baize.Engine.Core.World world) =>
        GameSceneBuilder.Register(world).AddContributor(ContributorName, _ =>
        {
            if (!GameManager.Instance.OfflineMode) return;
            Build(new SceneObject(ContributorName), sortOrder: 60);
        });

    public static PracticeLeaveDialog Build(SceneObject keeper, int sortOrder)
    {
        var leave = keeper.AddComponent<PracticeLeaveDialog>();
        // Under the spin button, clear of the table and the player panels.
        var corner = Ui.CreateElement("PracticeMenu", new Vector2(568, 70), new Vector2(96, 40));
        UiBits.Button(MenuButtonName, "Menu", Vector2.Zero, new Vector2(96, 40), corner, ScreenColors.ButtonGrey, 20f)
            .OnClick.AddListener(leave.Open);
        var dialog = UiBits.Dialog(DialogName, new Vector2(520, 260), sortOrder, out var card);
        leave.Dialog = dialog;
        UiBits.Label("PracticeLeaveTitle", "Leave the match?", new Vector2(0, 70), new Vector2(460, 60), card, 40f, ScreenColors.Gold);
        UiBits.Button("PracticeLeaveButton", "Leave", new Vector2(-110, -60), new Vector2(200, 60), card, ScreenColors.ButtonRed)
            .OnClick.AddListener(leave.Leave);
        var stay = UiBits.Button("PracticeStayButton", "Stay", new Vector2(110, -60), new Vector2(200, 60), card, ScreenColors.ButtonGrey);
        stay.Cancels = true;
        stay.OnClick.AddListener(leave.Close);
        dialog.Hide();
        return leave;
    }

    public void Open() => Dialog.Show();

    public void Close() => Dialog.Hide();

    /// <summary>The same way back as a finished practice match takes.</summary>
    public void Leave()
    {
        Dialog.Hide();
        PracticeRoomController.EndPractice();
        World.Scenes.Load(SessionHub.MenuSceneName);
    }

    protected override void Update()
    {
        if (World.Input.BackPressed && !Dialog.Visible) Open();
    }
}
