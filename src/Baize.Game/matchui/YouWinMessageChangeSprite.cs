using Baize.Engine.Core;
using Baize.Engine.Drawing;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;

namespace Baize.Game.MatchUi;

/// <summary>
/// The end-of-match banner. It shows the winning look unless told otherwise, and when its animation has
/// run it moves on: an online match to the post-match screen, a practice match back to the menu.
/// </summary>
public sealed class YouWinMessageChangeSprite : Component
{
    public const string ANIMATION = "YouWinMessageAnimation";

    public BannerDrawable? words;

    public Color wonColor = new(1f, 0.84f, 0f, 1f);
    public Color lostColor = new(0.85f, 0.3f, 0.25f, 1f);

    private Animator? _animator;
    private bool _moved;

    /// <summary>The banner shows the losing picture.</summary>
    public bool ShowsLoss { get; private set; }

    public string Title => words?.Title ?? "";

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        _moved = false;
        Paint();
    }

    /// <summary>Swaps the winning picture for the losing one.</summary>
    public void changeSprite()
    {
        ShowsLoss = true;
        Paint();
    }

    protected override void Update()
    {
        if (_moved || _animator is null || _animator.CurrentState != ANIMATION || _animator.IsPlaying) return;
        _moved = true;
        loadWinnerScene();
    }

    /// <summary>Runs when the banner's animation ends.</summary>
    public void loadWinnerScene()
    {
        var gm = GameManager.Instance;
        if (!gm.offlineMode)
        {
            World.Scenes.Load(GameBootstrap.WinnerSceneName);
            return;
        }
        PlayFabManager.Instance?.ClearRoomOwner();
        gm.roomOwner = false;
        gm.resetAllData();
        World.Scenes.Load(PlayFabManager.MenuSceneName);
        Log.Info("Timeout 7");
    }

    private void Paint()
    {
        if (words is null) return;
        var gm = GameManager.Instance;
        var won = !ShowsLoss;
        if (gm.offlineMode)
        {
            // Both seats sit at this machine, so the banner names the winner: the seat that took the last
            // shot when that shot won, the other seat when it lost.
            var shooter = gm.offlinePlayerTurn == 2 ? 2 : 1;
            var winner = won ? shooter : 3 - shooter;
            words.Title = (winner == 2 ? HudTexts.offlineModePlayer2Name : HudTexts.offlineModePlayer1Name) + " wins!";
            words.Subtitle = "Practice match over";
            words.Accent = wonColor;
            return;
        }
        words.Title = won ? "You won!" : "You lost";
        words.Subtitle = won ? "Well played" : "Better luck next time";
        words.Accent = won ? wonColor : lostColor;
    }
}
