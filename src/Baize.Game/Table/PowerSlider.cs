using System.Collections;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>
/// The power slider: the shooter pulls the handle down to set the strength (0 to 50), the cue stick on
/// the table follows the pull, and letting go strikes on the shot controller's next physics step.
/// A finger pressed on the handle's <see cref="WorldHitBox"/> holds it; the pull is read from the pointer
/// each frame and the finger's lift releases it (<see cref="OnHandlePressed"/> and
/// <see cref="OnHandleReleased"/> do the same by hand).
/// </summary>
public sealed class PowerSlider : Component
{
    public const int MaxSteps = Baize.Net.Match.ShotLimits.MaxStrikeSteps;

    /// <summary>How long after release the handle still counts as held (aiming stays paused).</summary>
    public const float ReleaseHoldSeconds = 0.5f;

    public const float FindControllerSeconds = 3f;

    public const string CueMoveToName = "CueMainMoveTo";

    public IShotController? CueScript;

    /// <summary>The slider's handle.</summary>
    public SceneObject? Cue;

    /// <summary>The handle's lowest point (full power).</summary>
    public SceneObject? PosEnd;

    public Vector3 InitialPos;

    public float InitYPos;

    /// <summary>The strip whose grey level follows the pull.</summary>
    public SpriteView? ShotColorIndicator;

    public Color InitColor = Color.White;

    /// <summary>
    /// The cue stick on the table and the marker of its fully pulled-back spot. When not set they are the
    /// shot controller's cue and its child named <see cref="CueMoveToName"/>.
    /// </summary>
    public SceneObject? CueMain;

    public SceneObject? CueMainMoveTo;

    public Vector3 InitMainCuePos;

    public Vector3 InitMainCuePositionDetector;

    public bool MouseDown;

    public bool DeactivateDone;

    /// <summary>The slider panel and its animator.</summary>
    public SceneObject? MainObject;

    public Animator? Anim;

    public bool UseScriptedSlide = true;

    public float SlideDuration = 0.5f;

    public bool AutoCaptureVisible = true;

    public Vector3 VisibleLocalPosition;

    public Vector3 HiddenOffset = new(-14f, 0f, 0f);

    private Vector3 _visiblePos;
    private Vector3 _hiddenPos;
    private Routine? _slideRoutine;
    private Routine? _releaseRoutine;
    private bool _slideReady;
    private readonly List<ChildSnap> _childSnaps = new();

    public Vector3 VisiblePosition => _visiblePos;

    public Vector3 HiddenPosition => _hiddenPos;

    public bool IsSliding => _slideRoutine?.IsRunning == true;

    protected override void Start()
    {
        StartRoutine(FindShotController());
        MainObject ??= SceneObject;
        Anim ??= MainObject.GetComponent<Animator>();
        if (Cue is not null) InitialPos = Cue.Transform.Position;
        SetStripGrey(0f);
        if (ShotColorIndicator is not null) InitColor = ShotColorIndicator.Color;
        RecordChildSnaps();

        _visiblePos = AutoCaptureVisible ? MainObject.Transform.LocalPosition : VisibleLocalPosition;
        _hiddenPos = _visiblePos + HiddenOffset;
        _slideReady = true;

        // The room owner breaks, so its panel starts out and the other player's starts hidden.
        var owner = GameManager.Instance.RoomOwner;
        if (UseScriptedSlide)
        {
            if (Anim is not null) Anim.Enabled = false;
            MainObject.Transform.LocalPosition = owner ? _visiblePos : _hiddenPos;
        }
        else
        {
            Anim.PlayNamed(owner ? "MakeVisible" : "ShotPowerAnimation");
        }
    }

    // The shot controller may be created after the slider; wait for the registered one, then take any.
    private IEnumerator FindShotController()
    {
        var deadline = World.Clock.Time + FindControllerSeconds;
        while (CueScript is null && World.Clock.Time < deadline)
        {
            CueScript = GameManager.Instance.CueController as IShotController;
            if (CueScript is null) yield return null;
        }
        CueScript ??= GameManager.Instance.CueController as IShotController
            ?? SceneObject.FindObjectOfType<IShotController>();
        if (CueScript is null) Log.Warning("[ShotPowerScript] No shot controller in the scene; the slider cannot strike.");
    }

    private void RecordChildSnaps()
    {
        _childSnaps.Clear();
        var seen = new HashSet<Transform>();
        void Add(Transform? t)
        {
            if (t is not null && seen.Add(t)) _childSnaps.Add(ChildSnap.Take(t));
        }
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                Add(child);
                Walk(child);
            }
        }
        if (MainObject is not null) Walk(MainObject.Transform);
        Add(Cue?.Transform);
        Add(CueMain?.Transform);
        Add(ShotColorIndicator?.Transform);
    }

    public IReadOnlyList<ChildSnap> ChildSnaps => _childSnaps;

    private IShotController? Controller => CueScript ??= GameManager.Instance.CueController as IShotController;

    /// <summary>The shooter may pull: this machine shoots, or in practice the room owner with nothing rolling.</summary>
    public bool CanShoot()
    {
        var c = Controller;
        if (c is null) return false;
        var gm = GameManager.Instance;
        return c.IsShooter || (gm.OfflineMode && gm.RoomOwner && !c.IsRolling);
    }

    /// <summary>The handle was pressed.</summary>
    public void OnHandlePressed()
    {
        CueMain ??= Controller?.Cue;
        CueMainMoveTo ??= CueMain?.FindChild(CueMoveToName);
        StopRoutine(_releaseRoutine);
        MouseDown = true;
        InitYPos = FingerWorld().Y;
        DeactivateDone = false;
        if (CueMain is not null) InitMainCuePos = CueMain.Transform.Position;
        if (CueMainMoveTo is not null) InitMainCuePositionDetector = CueMainMoveTo.Transform.Position;
        GameManager.Instance.BallHand?.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame && !MouseDown && Cue?.GetComponent<WorldHitBox>() is { } box
            && box.Contains(FingerWorld()))
            OnHandlePressed();
        else if (input.PointerReleasedThisFrame && MouseDown && !DeactivateDone)
        {
            // A quick pull lets go in the same frame as its last stretch of travel: the strength is read
            // where the finger left the handle, not where the frame before had it.
            Follow();
            OnHandleReleased();
            return;
        }

        Follow();
    }

    /// <summary>The handle, the cue stick and the strip follow the held finger down its track.</summary>
    private void Follow()
    {
        if (!MouseDown || DeactivateDone || !CanShoot() || Cue is null) return;

        var y = InitialPos.Y + (FingerWorld().Y - InitYPos);
        var endY = PosEnd?.Transform.Position.Y ?? InitialPos.Y;
        var p = Cue.Transform.Position;
        if (y < InitialPos.Y && y > endY) Cue.Transform.Position = new Vector3(p.X, y, p.Z);
        else if (y >= InitialPos.Y) Cue.Transform.Position = new Vector3(p.X, InitialPos.Y, p.Z);
        else Cue.Transform.Position = new Vector3(p.X, endY, p.Z);

        var pull = InitialPos.Y - Cue.Transform.Position.Y;
        if (CueMain is not null)
        {
            CueMain.Transform.Position = MoveTowards(InitMainCuePos, InitMainCuePositionDetector, pull * 0.5f);
            if (!GameManager.Instance.OfflineMode) MatchEventHub.Instance?.SendCuePowerPosition(CueMain.Transform.Position);
        }
        SetStripGrey(Math.Abs(pull));
    }

    /// <summary>The handle was let go: strike when pulled and allowed, then spring back.</summary>
    public void OnHandleReleased()
    {
        if (!MouseDown || DeactivateDone) return;
        StopRoutine(_releaseRoutine);
        _releaseRoutine = StartRoutine(ClearMouseDownLater());
        DeactivateDone = true;

        var c = Controller;
        if (GameManager.Instance.StopTimer || !CanShoot() || c is null)
        {
            PutBack();
            return;
        }

        var steps = StepsFor(Cue?.Transform.Position.Y ?? InitialPos.Y);
        c.RequestStrike(steps);
        if (steps > 0)
        {
            Slide(false);
            var stick = CueMain?.GetComponent<SpriteView>();
            if (stick is not null) stick.Visible = false;
        }
        PutBack();
    }

    /// <summary>Strength for a handle at <paramref name="handleY"/>: the share of the full pull, times 50, truncated.</summary>
    public int StepsFor(float handleY)
    {
        var endY = PosEnd?.Transform.Position.Y ?? InitialPos.Y;
        var span = endY - InitialPos.Y;
        if (span == 0f) return 0;
        var share = Math.Abs((handleY - InitialPos.Y) / span);
        return Math.Clamp((int)(share * MaxSteps), 0, MaxSteps);
    }

    private IEnumerator ClearMouseDownLater()
    {
        yield return WaitInstruction.Seconds(ReleaseHoldSeconds);
        MouseDown = false;
    }

    /// <summary>
    /// Puts the handle, the cue stick and the strip back; only while the handle is held. The hold ends
    /// too, so a finger still on the handle when the clock ran out cannot strike in the next turn.
    /// </summary>
    public void ResetCue()
    {
        if (!MouseDown) return;
        PutBack();
        if (DeactivateDone) return;
        DeactivateDone = true;
        StopRoutine(_releaseRoutine);
        _releaseRoutine = StartRoutine(ClearMouseDownLater());
    }

    /// <summary>
    /// The handle goes back up its own track: only its height is restored, so a handle grabbed while the
    /// panel was still sliding stays on the panel instead of being left where the panel used to be.
    /// </summary>
    private void PutBack()
    {
        if (Cue is not null)
        {
            var p = Cue.Transform.Position;
            Cue.Transform.Position = new Vector3(p.X, InitialPos.Y, p.Z);
        }
        if (CueMain is not null) CueMain.Transform.Position = InitMainCuePos;
        if (ShotColorIndicator is not null) ShotColorIndicator.Color = InitColor;
    }

    private void SetStripGrey(float pull)
    {
        if (ShotColorIndicator is null) return;
        var g = (pull * 45f + 80f) / 255f;
        var c = ShotColorIndicator.Color;
        ShotColorIndicator.Color = new Color(g, g, g, c.A);
    }

    public void Show() => Slide(true);

    public void Hide() => Slide(false);

    /// <summary>Slides the panel in or out (or plays the panel's animation when the scripted slide is off).</summary>
    public void Slide(bool show)
    {
        if (!UseScriptedSlide)
        {
            Anim.PlayNamed(show ? "MakeVisible" : "ShotPowerAnimation");
            return;
        }
        if (!_slideReady || MainObject is null) return;
        if (show)
            foreach (var snap in _childSnaps)
                if (!snap.Transform.SceneObject.IsDestroyed) snap.Restore();
        StopRoutine(_slideRoutine);
        _slideRoutine = StartRoutine(SlideTo(show ? _visiblePos : _hiddenPos));
    }

    private IEnumerator SlideTo(Vector3 target)
    {
        var panel = MainObject!.Transform;
        var from = panel.LocalPosition;
        var duration = Math.Max(SlideDuration, 0.01f);
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            t = Math.Clamp(t + World.Clock.DeltaTime / duration, 0f, 1f);
            var eased = t * t * (3f - 2f * t);
            panel.LocalPosition = Vector3.Lerp(from, target, eased);
        }
        panel.LocalPosition = target;
    }

    private Vector3 FingerWorld() => WorldHitBox.PointerInWorld(World, Cue?.Transform.Position.Z ?? 0f);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= distance || length == 0f) return to;
        if (distance <= 0f) return from;
        return from + d / length * distance;
    }
}
