using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Net;

/// <summary>
/// Freezes the match while any reason to pause is active, and forces play on after
/// <see cref="MaxPauseSeconds"/> of unscaled time. One per match scene, published as <see cref="Instance"/>.
/// </summary>
public sealed class MatchPauseController : Component
{
    private static readonly WorldLocal<MatchPauseController?> _instance = new();

    private readonly HashSet<PauseCause> _causes = new();
    private double _pauseStart = -1;

    public static MatchPauseController? Instance => _instance.Value;

    /// <summary>Longest pause before play is forced on; 0 or less disables the limit.</summary>
    public float MaxPauseSeconds = 45f;

    public bool IsPaused => _causes.Count > 0;

    /// <summary>The last status message shown with a pause.</summary>
    public string StatusText { get; private set; } = "";

    public IReadOnlyCollection<PauseCause> ActiveCauses => _causes;

    /// <summary>Shown while paused; none in scenes without a match screen.</summary>
    public Panel? Overlay { get; set; }

    /// <summary>The overlay's status line.</summary>
    public Text? StatusLine { get; set; }

    protected override void Awake()
    {
        if (_instance.Value is { IsDestroyed: false } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnEnable() => TurnManager.OnMatchOver.Add(OnMatchOver);

    protected override void OnDisable() => TurnManager.OnMatchOver.Remove(OnMatchOver);

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    // A finished match has nothing left to wait for.
    private void OnMatchOver(bool localWon) => ForceClear();

    /// <summary>Replaces the status line while paused (a countdown, a reconnect attempt).</summary>
    public void SetStatus(string statusMessage)
    {
        if (string.IsNullOrEmpty(statusMessage)) return;
        StatusText = statusMessage;
        if (StatusLine is not null) StatusLine.Content = statusMessage;
    }

    public void Pause(PauseCause cause, string statusMessage)
    {
        var wasPaused = IsPaused;
        _causes.Add(cause);
        if (!wasPaused)
        {
            _pauseStart = World.Clock.UnscaledTime;
            ApplyPause(true);
        }
        SetStatus(statusMessage);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MatchPause] Paused (cause={0}). Active causes: {1}", cause, _causes.Count));
    }

    /// <summary>Clears one cause; a cause that was never paused is ignored, so late or duplicate resumes are harmless.</summary>
    public void Resume(PauseCause cause)
    {
        if (!_causes.Remove(cause)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MatchPause] Cleared cause={0}. Remaining causes: {1}", cause, _causes.Count));
        if (_causes.Count == 0) ApplyResume();
    }

    public void ForceClear()
    {
        if (_causes.Count == 0) return;
        _causes.Clear();
        ApplyResume();
    }

    protected override void Update()
    {
        if (MaxPauseSeconds > 0 && IsPaused && _pauseStart >= 0
            && World.Clock.UnscaledTime - _pauseStart > MaxPauseSeconds)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MatchPause] Max pause duration ({0}s) exceeded — force-clearing.", MaxPauseSeconds));
            ForceClear();
        }
    }

    private void ApplyResume()
    {
        ApplyPause(false);
        _pauseStart = -1;
        Log.Info("[MatchPause] Resumed — match unfrozen.");
    }

    private void ApplyPause(bool paused)
    {
        if (Overlay is { IsDestroyed: false } overlay) overlay.Visible = paused;
        MatchState.Current.IsPaused = paused;
        // The cue controller's per-frame processing stands still while paused.
        if (GameManager.Instance.CueController is { IsDestroyed: false } cue) cue.Enabled = !paused;
    }
}
