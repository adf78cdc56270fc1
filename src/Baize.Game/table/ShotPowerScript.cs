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
public sealed class ShotPowerScript : Component
{
    public const int MAX_STEPS = 50;

    /// <summary>How long after release the handle still counts as held (aiming stays paused).</summary>
    public const float RELEASE_HOLD_SECONDS = 0.5f;

    public const float FIND_CONTROLLER_SECONDS = 3f;

    public const string CUE_MOVE_TO_NAME = "CueMainMoveTo";

    public IShotController? cueScript;

    /// <summary>The slider's handle.</summary>
    public SceneObject? cue;

    /// <summary>The handle's lowest point (full power).</summary>
    public SceneObject? posEnd;

    public Vector3 initialPos;

    public float initYPos;

    /// <summary>The strip whose grey level follows the pull.</summary>
    public SpriteView? shotColorIndicator;

    public Color initColor = Color.White;

    /// <summary>
    /// The cue stick on the table and the marker of its fully pulled-back spot. When not set they are the
    /// shot controller's cue and its child named <see cref="CUE_MOVE_TO_NAME"/>.
    /// </summary>
    public SceneObject? cueMain;

    public SceneObject? cueMainMoveTo;

    public Vector3 initMainCuePos;

    public Vector3 initMainCouPositionDetector;

    public bool mouseDown;

    public bool deactivateDone;

    /// <summary>The slider panel and its animator.</summary>
    public SceneObject? mainObject;

    public Animator? anim;

    public bool useScriptedSlide = true;

    public float slideDuration = 0.5f;

    public bool autoCaptureVisible = true;

    public Vector3 visibleLocalPosition;

    public Vector3 hiddenOffset = new(-14f, 0f, 0f);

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
        mainObject ??= SceneObject;
        anim ??= mainObject.GetComponent<Animator>();
        if (cue is not null) initialPos = cue.Transform.Position;
        SetStripGrey(0f);
        if (shotColorIndicator is not null) initColor = shotColorIndicator.Color;
        RecordChildSnaps();

        _visiblePos = autoCaptureVisible ? mainObject.Transform.LocalPosition : visibleLocalPosition;
        _hiddenPos = _visiblePos + hiddenOffset;
        _slideReady = true;

        // The room owner breaks, so its panel starts out and the other phone's starts hidden.
        var owner = GameManager.Instance.roomOwner;
        if (useScriptedSlide)
        {
            if (anim is not null) anim.Enabled = false;
            mainObject.Transform.LocalPosition = owner ? _visiblePos : _hiddenPos;
        }
        else
        {
            anim.PlayNamed(owner ? "MakeVisible" : "ShotPowerAnimation");
        }
    }

    // The shot controller may be created after the slider; wait for the registered one, then take any.
    private IEnumerator FindShotController()
    {
        var deadline = World.Clock.Time + FIND_CONTROLLER_SECONDS;
        while (cueScript is null && World.Clock.Time < deadline)
        {
            cueScript = GameManager.Instance.cueController as IShotController;
            if (cueScript is null) yield return null;
        }
        cueScript ??= GameManager.Instance.cueController as IShotController
            ?? SceneObject.FindObjectOfType<IShotController>();
        if (cueScript is null) Log.Warning("[ShotPowerScript] No shot controller in the scene; the slider cannot strike.");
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
        if (mainObject is not null) Walk(mainObject.Transform);
        Add(cue?.Transform);
        Add(cueMain?.Transform);
        Add(shotColorIndicator?.Transform);
    }

    public IReadOnlyList<ChildSnap> ChildSnaps => _childSnaps;

    private IShotController? Controller => cueScript ??= GameManager.Instance.cueController as IShotController;

    /// <summary>The shooter may pull: this phone shoots, or in practice the room owner with nothing rolling.</summary>
    public bool CanShoot()
    {
        var c = Controller;
        if (c is null) return false;
        var gm = GameManager.Instance;
        return c.isServer || (gm.offlineMode && gm.roomOwner && !c.ballsInMovement);
    }

    /// <summary>The handle was pressed.</summary>
    public void OnHandlePressed()
    {
        cueMain ??= Controller?.cue;
        cueMainMoveTo ??= cueMain?.FindChild(CUE_MOVE_TO_NAME);
        StopRoutine(_releaseRoutine);
        mouseDown = true;
        initYPos = FingerWorld().Y;
        deactivateDone = false;
        if (cueMain is not null) initMainCuePos = cueMain.Transform.Position;
        if (cueMainMoveTo is not null) initMainCouPositionDetector = cueMainMoveTo.Transform.Position;
        GameManager.Instance.ballHand?.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame && !mouseDown && cue?.GetComponent<WorldHitBox>() is { } box
            && box.Contains(FingerWorld()))
            OnHandlePressed();
        else if (input.PointerReleasedThisFrame && mouseDown && !deactivateDone)
        {
            OnHandleReleased();
            return;
        }

        if (!mouseDown || deactivateDone || !CanShoot() || cue is null) return;

        var y = initialPos.Y + (FingerWorld().Y - initYPos);
        var endY = posEnd?.Transform.Position.Y ?? initialPos.Y;
        var p = cue.Transform.Position;
        if (y < initialPos.Y && y > endY) cue.Transform.Position = new Vector3(p.X, y, p.Z);
        else if (y >= initialPos.Y) cue.Transform.Position = new Vector3(p.X, initialPos.Y, p.Z);
        else cue.Transform.Position = new Vector3(p.X, endY, p.Z);

        var pull = initialPos.Y - cue.Transform.Position.Y;
        if (cueMain is not null)
        {
            cueMain.Transform.Position = MoveTowards(initMainCuePos, initMainCouPositionDetector, pull * 0.5f);
            if (!GameManager.Instance.offlineMode) PhotonMatchSync.Instance?.SendCuePowerPosition(cueMain.Transform.Position);
        }
        SetStripGrey(Math.Abs(pull));
    }

    /// <summary>The handle was let go: strike when pulled and allowed, then spring back.</summary>
    public void OnHandleReleased()
    {
        if (!mouseDown || deactivateDone) return;
        StopRoutine(_releaseRoutine);
        _releaseRoutine = StartRoutine(ClearMouseDownLater());
        deactivateDone = true;

        var c = Controller;
        if (GameManager.Instance.stopTimer || !CanShoot() || c is null)
        {
            PutBack();
            return;
        }

        c.steps = StepsFor(cue?.Transform.Position.Y ?? initialPos.Y);
        if (c.steps > 0)
        {
            Slide(false);
            c.shouldShot = true;
            c.startShoot = true;
            var stick = cueMain?.GetComponent<SpriteView>();
            if (stick is not null) stick.Visible = false;
        }
        PutBack();
    }

    /// <summary>Strength for a handle at <paramref name="handleY"/>: the share of the full pull, times 50, truncated.</summary>
    public int StepsFor(float handleY)
    {
        var endY = posEnd?.Transform.Position.Y ?? initialPos.Y;
        var span = endY - initialPos.Y;
        if (span == 0f) return 0;
        var share = Math.Abs((handleY - initialPos.Y) / span);
        return Math.Clamp((int)(share * MAX_STEPS), 0, MAX_STEPS);
    }

    private IEnumerator ClearMouseDownLater()
    {
        yield return WaitInstruction.Seconds(RELEASE_HOLD_SECONDS);
        mouseDown = false;
    }

    /// <summary>
    /// Puts the handle, the cue stick and the strip back; only while the handle is held. The hold ends
    /// too, so a finger still on the handle when the clock ran out cannot strike in the next turn.
    /// </summary>
    public void resetCue()
    {
        if (!mouseDown) return;
        PutBack();
        if (deactivateDone) return;
        deactivateDone = true;
        StopRoutine(_releaseRoutine);
        _releaseRoutine = StartRoutine(ClearMouseDownLater());
    }

    /// <summary>
    /// The handle goes back up its own track: only its height is restored, so a handle grabbed while the
    /// panel was still sliding stays on the panel instead of being left where the panel used to be.
    /// </summary>
    private void PutBack()
    {
        if (cue is not null)
        {
            var p = cue.Transform.Position;
            cue.Transform.Position = new Vector3(p.X, initialPos.Y, p.Z);
        }
        if (cueMain is not null) cueMain.Transform.Position = initMainCuePos;
        if (shotColorIndicator is not null) shotColorIndicator.Color = initColor;
    }

    private void SetStripGrey(float pull)
    {
        if (shotColorIndicator is null) return;
        var g = (pull * 45f + 80f) / 255f;
        var c = shotColorIndicator.Color;
        shotColorIndicator.Color = new Color(g, g, g, c.A);
    }

    public void Show() => Slide(true);

    public void Hide() => Slide(false);

    /// <summary>Slides the panel in or out (or plays the panel's animation when the scripted slide is off).</summary>
    public void Slide(bool show)
    {
        if (!useScriptedSlide)
        {
            anim.PlayNamed(show ? "MakeVisible" : "ShotPowerAnimation");
            return;
        }
        if (!_slideReady || mainObject is null) return;
        if (show)
            foreach (var snap in _childSnaps)
                if (!snap.tf.SceneObject.IsDestroyed) snap.Restore();
        StopRoutine(_slideRoutine);
        _slideRoutine = StartRoutine(SlideTo(show ? _visiblePos : _hiddenPos));
    }

    private IEnumerator SlideTo(Vector3 target)
    {
        var panel = mainObject!.Transform;
        var from = panel.LocalPosition;
        var duration = Math.Max(slideDuration, 0.01f);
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

    private Vector3 FingerWorld() => WorldHitBox.PointerInWorld(World, cue?.Transform.Position.Z ?? 0f);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= distance || length == 0f) return to;
        if (distance <= 0f) return from;
        return from + d / length * distance;
    }
}
