using Baize.Engine.Core;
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
    public const string WON_TEXT = "YOU WIN!";
    public const string LOST_TEXT = "YOU LOSE";

    public Text? title;
    public Panel? card;
    public Text? hint;

    public Color wonColor = new(0.98f, 0.78f, 0.25f, 1f);
    public Color lostColor = new(0.75f, 0.2f, 0.2f, 1f);

    private Animator? _animator;
    private bool _moved;

    /// <summary>The banner shows the losing picture.</summary>
    public bool ShowsLoss { get; private set; }

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        _moved = false;
        if (!ShowsLoss) Paint(WON_TEXT, wonColor);
        if (hint is not null) hint.Content = GameManager.Instance.offlineMode ? "Back to the menu in a moment" : "Results in a moment";
    }

    /// <summary>Swaps the winning picture for the losing one.</summary>
    public void changeSprite()
    {
        ShowsLoss = true;
        Paint(LOST_TEXT, lostColor);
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

    private void Paint(string text, Color color)
    {
        if (title is not null) title.Content = text;
        if (card is not null) card.Color = color;
    }
}
