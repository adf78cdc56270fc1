using Baize.Engine.Core;
using Baize.Engine.Drawing;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.MatchUi;

/// <summary>
/// The end-of-match banner. It shows the winning look unless told otherwise, and when its animation has
/// run it moves on: an online match to the post-match screen, a practice match back to the menu.
/// </summary>
public sealed class MatchEndBanner : Component
{
    public const string Animation = "YouWinMessageAnimation";

    public BannerDrawable? Words;

    public Color WonColor = new(1f, 0.84f, 0f, 1f);
    public Color LostColor = new(0.85f, 0.3f, 0.25f, 1f);

    private Animator? _animator;
    private bool _moved;

    /// <summary>The banner shows the losing picture.</summary>
    public bool ShowsLoss { get; private set; }

    public string Title => Words?.Title ?? "";

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        _moved = false;
        Paint();
    }

    /// <summary>Swaps the winning picture for the losing one.</summary>
    public void ChangeSprite()
    {
        ShowsLoss = true;
        Paint();
    }

    protected override void Update()
    {
        if (_moved || _animator is null || _animator.CurrentState != Animation || _animator.IsPlaying) return;
        _moved = true;
        LoadWinnerScene();
    }

    /// <summary>Runs when the banner's animation ends.</summary>
    public void LoadWinnerScene()
    {
        var gm = GameManager.Instance;
        if (!gm.OfflineMode)
        {
            World.Scenes.Load(GameBootstrap.WinnerSceneName);
            return;
        }
        PracticeRoomController.EndPractice();
        World.Scenes.Load(SessionHub.MenuSceneName);
        Log.Info("Timeout 7");
    }

    private void Paint()
    {
        if (Words is null) return;
        var gm = GameManager.Instance;
        var won = !ShowsLoss;
        if (gm.OfflineMode)
        {
            // Both seats sit at this machine, so the banner names the winner: the seat that took the last
            // shot when that shot won, the other seat when it lost.
            var shooter = gm.OfflinePlayerTurn == 2 ? 2 : 1;
            var winner = won ? shooter : 3 - shooter;
            Words.Title = (winner == 2 ? HudTexts.OfflineModePlayer2Name : HudTexts.OfflineModePlayer1Name) + " wins!";
            Words.Subtitle = "Practice match over";
            Words.Accent = WonColor;
            return;
        }
        Words.Title = won ? "You won!" : "You lost";
        Words.Subtitle = won ? "Well played" : "Better luck next time";
        Words.Accent = won ? WonColor : LostColor;
    }
}
