using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Drawing;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Matchmaking;
using Baize.Game.SelfPlay;
using Color = Baize.Engine.Core.Color;

namespace Baize.Desktop.Scenes;

/// <summary>
/// The desktop's own first screen while the game has no start-up scene: what Baize is and what to do,
/// with the choice of opponent (two players, or the computer at a level) and one button per practice game.
/// </summary>
public static class StartScreen
{
    public const string Name = "DesktopStart";

    /// <summary>
    /// Registers the start screen, and also as "Menu" for runs without login: a finished practice match
    /// goes back to the menu, which on this machine alone is this screen. Online play registers its own menu.
    /// </summary>
    public static void Register(World world, Action<string> load, PracticeChoice? choice = null)
    {
        choice ??= new PracticeChoice();
        world.Scenes.Register(Name, _ => Build(world, load, choice));
        world.Scenes.Register(OfflineMenuName, _ => Build(world, load, choice));
    }

    public const string TwoPlayersButton = "TwoPlayers";
    public const string ComputerButton = "AgainstComputer";

    /// <summary>The level buttons, "ComputerEasy", "ComputerMedium", "ComputerHard".</summary>
    public static string LevelButton(ComputerLevel level) => "Computer" + level;

    public const string TwoPlayersHelp = "Two players take turns on this computer.";
    /// <summary>The help line against the computer, {0} its name.</summary>
    public const string ComputerHelp = "You are Player 1; {0} plays Player 2.";

    private static readonly Color _chosen = new(0.45f, 0.78f, 0.86f);
    private static readonly Color _notChosen = new(0.2f, 0.24f, 0.3f);

    public const string OfflineMenuName = "Menu";

    private static void Build(World world, Action<string> load, PracticeChoice choice)
    {
        using var _ = world.Enter();
        // The table behind the menu, as the player will meet it.
        new SceneObject(world, "Table") { Tag = "Table" }.AddComponent<TableDrawable>();
        var shade = Ui.CreatePanel("Shade", Vector2.Zero, new Vector2(1280, 720), color: new Color(0.03f, 0.05f, 0.08f, 0.72f));
        shade.RaycastTarget = false;

        // The card grows upward for the opponent rows and downward for settings, help and quit; the game
        // buttons and the help line keep their places on screen.
        var card = Ui.CreatePanel("Card", new Vector2(0, -15), new Vector2(660, 570), color: new Color(0.08f, 0.1f, 0.14f, 0.94f));
        var title = Ui.CreateText("Title", "Baize", new Vector2(0, 262), new Vector2(520, 70), card.SceneObject, 64);
        title.Color = new Color(1f, 0.8f, 0.25f);
        var subtitle = Ui.CreateText("Subtitle", "8-ball and 9-ball pool", new Vector2(0, 216), new Vector2(520, 28), card.SceneObject, 22);
        subtitle.Color = new Color(0.8f, 0.85f, 0.92f);

        var two = Ui.CreateButton(TwoPlayersButton, "Two players", new Vector2(-140, 155), new Vector2(260, 46), card.SceneObject);
        var computer = Ui.CreateButton(ComputerButton, "Against the computer", new Vector2(140, 155), new Vector2(260, 46), card.SceneObject);
        var levels = Enum.GetValues<ComputerLevel>().Select((level, i) =>
            (Level: level, Button: Ui.CreateButton(LevelButton(level), level.ToString(), new Vector2(-150 + 150 * i, 102), new Vector2(136, 38), card.SceneObject)))
            .ToList();

        var eight = Ui.CreateButton("Practice8Ball", "Practice 8-ball", new Vector2(0, 23), new Vector2(360, 64), card.SceneObject);
        eight.OnClick.AddListener(() => load(DesktopApp.PreparePractice(world, Baize.Game.Core.GameMode.EightBall)));
        var nine = Ui.CreateButton("Practice9Ball", "Practice 9-ball", new Vector2(0, -57), new Vector2(360, 64), card.SceneObject);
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
        UiBits.Button("SettingsButton", "Settings", new Vector2(-128, -225), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(settings.Open);
        UiBits.Button("HelpButton", "Help", new Vector2(0, -225), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(helpScreen.Open);
        UiBits.Button("QuitButton", "Quit", new Vector2(128, -225), new Vector2(120, 50), card.SceneObject, ScreenColors.ButtonRed, 22f)
            .OnClick.AddListener(quit.Open);

        var help = Ui.CreateText("HowToPlay", "", new Vector2(0, -145), new Vector2(520, 60), card.SceneObject, 18);
        help.Color = new Color(0.75f, 0.8f, 0.88f);

        void Show()
        {
            Paint(two, choice.Computer is null, 20);
            Paint(computer, choice.Computer is not null, 20);
            foreach (var (level, button) in levels)
            {
                // The levels are offered only against the computer.
                button.SceneObject.SetActive(choice.Computer is not null);
                Paint(button, choice.Computer == level, 18);
            }
            help.Content = (choice.Computer is { } playing ? string.Format(CultureInfo.InvariantCulture, ComputerHelp, PracticeChoice.NameOf(playing)) : TwoPlayersHelp)
                + "\nDrag on the table to aim, pull the power bar down and let go to shoot.";
        }
        two.OnClick.AddListener(() =>
        {
            choice.Computer = null;
            Show();
        });
        computer.OnClick.AddListener(() =>
        {
            choice.Computer = choice.LastLevel;
            Show();
        });
        foreach (var (level, button) in levels)
        {
            button.OnClick.AddListener(() =>
            {
                choice.Computer = choice.LastLevel = level;
                Show();
            });
        }
        Show();
    }

    private static void Paint(Button button, bool chosen, float size)
    {
        button.GetComponent<Image>()!.Color = chosen ? _chosen : _notChosen;
        button.LabelColor = chosen ? new Color(0.05f, 0.1f, 0.12f) : new Color(0.82f, 0.86f, 0.92f);
        button.LabelSize = size;
    }
}
