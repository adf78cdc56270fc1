using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Net;

/// <summary>
/// A banner at the top of the screen while the relay cannot be reached, and in the match a quit dialog
/// on the back key (Escape) that quits on a second press within <see cref="DoubleTapWindow"/> seconds.
/// Survives scene changes; one per game instance.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public const string ObjectName = "ConnectionLost";
    public const string BannerName = "WeakConnectionBanner";
    public const string BannerTextName = "WeakConnectionText";
    public const string DialogName = "MatchQuitDialog";
    public const string BannerMessage = "Connection looks weak…";
    public const float DoubleTapWindow = 2f;
    private const float NoPress = -999f;

    private static readonly WorldLocal<ConnectionLostController?> _instance = new();

    private double _firstPressTime = NoPress;

    public static ConnectionLostController? Instance => _instance.Value is { IsDestroyed: false } c ? c : null;

    /// <summary>Whether the relay can be reached now. By default: connected, or not logged in yet (nothing to reach).</summary>
    public Func<bool> IsReachable { get; set; } = DefaultReachability;

    public Panel Banner { get; private set; } = null!;

    public Text BannerText { get; private set; } = null!;

    public Panel QuitDialog { get; private set; } = null!;

    public bool BannerShown { get; private set; }

    public bool DialogOpen => QuitDialog.Visible;

    /// <summary>Builds the controller, its banner and dialog (hidden) on one object kept across scene loads.</summary>
    public static ConnectionLostController Install(World world)
    {
        using var _ = world.Enter();
        if (Instance is { } existing) return existing;
        var keeper = new SceneObject(ObjectName);
        world.Scenes.KeepAcrossLoads(keeper);
        var controller = keeper.AddComponent<ConnectionLostController>();

        var banner = Ui.CreatePanel(BannerName, new Vector2(0, 320), new Vector2(560, 52), null, new Color(0.75f, 0.2f, 0.2f, 0.92f));
        banner.GetComponent<UiRect>()!.SortOrder = 60;
        controller.BannerText = UiBits.Label(BannerTextName, BannerMessage, Vector2.Zero, new Vector2(540, 46), banner.SceneObject, 26f);
        banner.Hide();
        controller.Banner = banner;

        var dialog = UiBits.Dialog(DialogName, new Vector2(560, 280), 70, out var card);
        UiBits.Label("MatchQuitTitle", "Leave the match?", new Vector2(0, 85), new Vector2(500, 50), card, 36f, ScreenColors.Gold);
        UiBits.Label("MatchQuitHint", "Press back again within 2 s to quit", new Vector2(0, 30), new Vector2(520, 40), card, 22f, ScreenColors.TextMuted);
        // Not labelled Cancel or Close: Escape must reach the back key, where the second press quits.
        UiBits.Button("MatchQuitButton", "Quit", new Vector2(-120, -70), new Vector2(200, 60), card, ScreenColors.ButtonRed)
            .OnClick.AddListener(controller.OnQuitPressed);
        UiBits.Button("MatchResumeButton", "Resume", new Vector2(120, -70), new Vector2(200, 60), card, ScreenColors.ButtonGreen)
            .OnClick.AddListener(controller.OnResumePressed);
        dialog.Hide();
        controller.QuitDialog = dialog;
        // Both are kept with the controller, so a scene change does not take them away.
        world.Scenes.KeepAcrossLoads(banner.SceneObject);
        world.Scenes.KeepAcrossLoads(dialog.SceneObject);
        return controller;
    }

    private static bool DefaultReachability()
    {
        var gm = GameManager.Instance;
        return !gm.Logged || gm.OfflineMode || gm.RealtimeClient is not { } client || client.IsConnected;
    }

    protected override void Awake()
    {
        if (_instance.Value is { IsDestroyed: false } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    public void ShowDialog() => QuitDialog.Show();

    public void HideDialog() => QuitDialog.Hide();

    public void OnQuitPressed()
    {
        Log.Info("[ConnectionLost] Quit pressed — exiting application.");
        World.RequestQuit();
    }

    public void OnResumePressed()
    {
        QuitDialog.Hide();
        _firstPressTime = NoPress;
        Log.Info("[ConnectionLost] Resume pressed — returning to match.");
    }

    protected override void Update()
    {
        UpdateBanner();
        // The menus have their own quit dialog on the back key; this one is the match's, unless the match
        // scene answers the key itself (its menu online, the leave question in practice).
        if (World.Input.BackPressed && World.Scenes.ActiveScene.Name == Table.GameSceneBuilder.SceneName
            && World.Scenes.FindObjectOfType<Platform.IOwnsBackKey>() is null) OnBackPressed();
    }

    private void UpdateBanner()
    {
        var reachable = IsReachable();
        if (!reachable && !BannerShown)
        {
            BannerShown = true;
            BannerText.Content = BannerMessage;
            Banner.Show();
            Log.Info("[ConnectionLost] Banner shown: " + BannerMessage);
        }
        else if (reachable && BannerShown)
        {
            BannerShown = false;
            Banner.Hide();
            Log.Info("[ConnectionLost] Banner hidden — connection looks healthy.");
        }
    }

    /// <summary>The back key: opens the dialog; a second press within the window quits, a later one restarts the window.</summary>
    public void OnBackPressed()
    {
        var now = World.Clock.UnscaledTime;
        if (!QuitDialog.Visible)
        {
            QuitDialog.Show();
            Log.Info("[ConnectionLost] Quit dialog opened.");
            _firstPressTime = now;
            return;
        }
        var elapsed = now - _firstPressTime;
        if (elapsed <= DoubleTapWindow)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[ConnectionLost] Double-tap confirmed ({0:F2}s) — quitting.", elapsed));
            OnQuitPressed();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[ConnectionLost] Double-tap window expired ({0:F2}s) — resetting timer.", elapsed));
        _firstPressTime = now;
    }
}
