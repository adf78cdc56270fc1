using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Matchmaking;
using Color = Baize.Engine.Core.Color;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The desktop's own first screen while the game has no start-up scene: what Baize is and what to do,
/// with one button per practice game.
/// </summary>
public static class StartScreen
{
    public const string Name = "DesktopStart";

    /// <summary>
    /// Registers the start screen, and also as "Menu" for runs without login: a finished practice match
    /// goes back to the menu, which on this machine alone is this screen. Online play registers its own menu.
    /// </summary>
    public static void Register(World world, Action<string> load)
    {
        world.Scenes.Register(Name, _ => Build(world, load));
        world.Scenes.Register(OfflineMenuName, _ => Build(world, load));
    }

    public const string OfflineMenuName = "Menu";

    private static void Build(World world, Action<string> load)
    {
        using var _ = world.Enter();
        // The table behind the menu, as the player will meet it.
        new SceneObject(world, "Table") { Tag = "Table" }.AddComponent<TableDrawable>();
        var shade = Ui.CreatePanel("Shade", Vector2.Zero, new Vector2(1280, 720), color: new Color(0.03f, 0.05f, 0.08f, 0.72f));
        shade.RaycastTarget = false;

        var card = Ui.CreatePanel("Card", new Vector2(0, -50), new Vector2(660, 500), color: new Color(0.08f, 0.1f, 0.14f, 0.94f));
        var title = Ui.CreateText("Title", "Baize", new Vector2(0, 180), new Vector2(520, 80), card.SceneObject, 72);
        title.Color = new Color(1f, 0.8f, 0.25f);
        var subtitle = Ui.CreateText("Subtitle", "8-ball and 9-ball pool", new Vector2(0, 128), new Vector2(520, 30), card.SceneObject, 24);
        subtitle.Color = new Color(0.8f, 0.85f, 0.92f);

        var eight = Ui.CreateButton("Practice8Ball", "Practice 8-ball", new Vector2(0, 58), new Vector2(360, 64), card.SceneObject);
        eight.OnClick.AddListener(() => load(DesktopApp.PreparePractice(world, Baize.Game.Core.GameMode.EightBall)));
        var nine = Ui.CreateButton("Practice9Ball", "Practice 9-ball", new Vector2(0, -22), new Vector2(360, 64), card.SceneObject);
        nine.OnClick.AddListener(() => load(DesktopApp.PreparePractice(world, Baize.Game.Core.GameMode.NineBall)));
        foreach (var b in new[] { eight, nine })
        {
            b.GetComponent<Image>()!.Color = new Color(1f, 0.76f, 0.22f);
            b.LabelColor = new Color(0.12f, 0.09f, 0.04f);
            b.LabelSize = 28;
        }

        // The same settings, help and quit as the online menu's.
        var settings = SettingsPanel.Build(13);
        var helpScreen = HelpScreen.Build(13);
        var quit = QuitDialog.Build(shade.SceneObject, 14);
        quit.OpensOnBackFrom = card.SceneObject;
        UiBits.Button("SettingsButton", "Settings", new Vector2(-128, -190), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(settings.Open);
        UiBits.Button("HelpButton", "Help", new Vector2(0, -190), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(helpScreen.Open);
        UiBits.Button("QuitButton", "Quit", new Vector2(128, -190), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonRed, 22f)
            .OnClick.AddListener(quit.Open);

        var help = Ui.CreateText("HowToPlay",
            "Two players take turns on this computer.\nDrag on the table to aim, pull the power bar down and let go to shoot.",
            new Vector2(0, -110), new Vector2(520, 60), card.SceneObject, 18);
        help.Color = new Color(0.75f, 0.8f, 0.88f);
    }
}
