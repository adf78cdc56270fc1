using System.Globalization;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>
/// The spin selector: the shooter drags a dot on a large cue-ball picture; the dot's offset moves the
/// point where the cue strikes the ball (<see cref="IShotController.trickShotAdd"/>). The dot stays
/// within <see cref="MAX_RADIUS"/> of where the picture's dot sat at the match's first touch.
/// </summary>
public sealed class SpinController : Component
{
    public const float MAX_RADIUS = 1.65f;

    /// <summary>Picture units per world unit of hit-point offset.</summary>
    public const float SPIN_DIVISOR = -20f;

    /// <summary>The dot dragged on the large picture, and its copy on the small cue-ball icon.</summary>
    public SceneObject? circle1;

    public SceneObject? circle2;

    public Vector3 initialPosStart;

    public Vector3 localPosInit;

    public Vector3 initialPos;

    public Vector3 initialPosCircle2;

    public bool firstTouchDone;

    public Vector3 centerStart;

    public bool fT;

    public bool mouseDown;

    /// <summary>The backdrop, its animator and collider.</summary>
    public SceneObject? blackRect;

    public Animator? anim2;

    public CueSpinBackgroundController? rectCollider;

    /// <summary>Animator of the large picture ("cueSpinBallBig").</summary>
    public Animator? anim;

    public IShotController? cueControllerScript;

    protected override void Start()
    {
        if (circle2 is not null) initialPosStart = circle2.Transform.LocalPosition;
        if (circle1 is not null) localPosInit = circle1.Transform.LocalPosition;
        var big = World.Scenes.FindIncludingInactive("cueSpinBallBig");
        anim ??= big?.GetComponent<Animator>();
        anim2 ??= blackRect?.GetComponent<Animator>();
        rectCollider ??= blackRect?.GetComponent<CueSpinBackgroundController>();

        // The dot is drawn just above the picture it sits on.
        var dot = circle1?.GetComponent<SpriteView>();
        if (dot is not null)
        {
            var picture = big?.GetComponent<SpriteView>() ?? SceneObject.GetComponent<SpriteView>();
            if (picture is null) dot.SortingOrder = 1;
            else
            {
                dot.SortingLayer = picture.SortingLayer;
                dot.SortingOrder = picture.SortingOrder + 1;
            }
        }
    }

    private IShotController? Controller => cueControllerScript ??= GameManager.Instance.cueController as IShotController;

    private bool IsShooter => Controller?.isServer == true;

    /// <summary>The selector was pressed.</summary>
    public void OnSelectorPressed()
    {
        if (!IsShooter || circle1 is null || circle2 is null) return;
        if (!firstTouchDone)
        {
            firstTouchDone = true;
            initialPos = circle1.Transform.Position;
            initialPosCircle2 = circle2.Transform.LocalPosition;
        }
        if (!fT)
        {
            fT = true;
            centerStart = circle1.Transform.Position;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[SpinController] {0}  {1}", centerStart.X, centerStart.Y));
        }
        mouseDown = true;
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame && !mouseDown && Controller?.spinShowed == true && GetComponent<WorldHitBox>() is { } box
            && box.Contains(WorldHitBox.PointerInWorld(World, Transform.Position.Z)))
            OnSelectorPressed();
        if (!mouseDown) return;
        if (World.Input.PointerReleasedThisFrame || !World.Input.PointerHeld)
        {
            OnSelectorReleased();
            return;
        }
        if (IsShooter) DragTo(World.Input.PointerPosition);
    }

    /// <summary>Moves the dot under the finger (held within the circle) and sets the spin.</summary>
    public void DragTo(Vector2 screen)
    {
        if (circle1 is null || circle2 is null) return;
        var depth = circle1.Transform.Position.Z;
        var p = PointAt(screen, depth);
        p = ClampToCircle(p, centerStart, MAX_RADIUS);
        circle1.Transform.Position = p;
        circle2.Transform.LocalPosition = new Vector3(
            p.X - initialPos.X + initialPosCircle2.X,
            p.Y - initialPos.Y + initialPosCircle2.Y,
            initialPosCircle2.Z);
        var local = circle2.Transform.LocalPosition;
        if (!GameManager.Instance.offlineMode) PhotonMatchSync.Instance?.SendSpinChanged(local);
        if (Controller is { } c)
            c.trickShotAdd = new Vector3(0f, (local.X - initialPosStart.X) / SPIN_DIVISOR, (local.Y - initialPosStart.Y) / SPIN_DIVISOR);
    }

    private Vector3 PointAt(Vector2 screen, float depth)
    {
        var camera = Baize.Engine.Rendering.Camera.Main;
        if (camera is null) return new Vector3(screen, depth);
        return camera.ScreenToWorldPoint(new Vector3(screen, depth - camera.Transform.Position.Z));
    }

    /// <summary>Pulls <paramref name="p"/> onto the circle of <paramref name="radius"/> around the centre when outside (x-y only).</summary>
    public static Vector3 ClampToCircle(Vector3 p, Vector3 center, float radius)
    {
        var d = new Vector2(p.X - center.X, p.Y - center.Y);
        var length = d.Length();
        if (length <= radius) return p;
        var onCircle = d / length * radius;
        return new Vector3(center.X + onCircle.X, center.Y + onCircle.Y, p.Z);
    }

    /// <summary>The finger left the selector: it closes.</summary>
    public void OnSelectorReleased()
    {
        mouseDown = false;
        hideController();
    }

    /// <summary>Closes the selector when it is open.</summary>
    public void hideController()
    {
        var c = Controller;
        if (c is null || !c.spinShowed) return;
        mouseDown = false;
        firstTouchDone = false;
        c.spinShowed = false;
        anim.PlayNamed("CueSpinFadeOut");
        anim2.PlayNamed("ChangeAlphaBackwards");
        rectCollider?.disableCollider();
        CueSpinShow.SetShown(anim?.SceneObject, false);
        CueSpinShow.SetShown(blackRect, false);
    }

    /// <summary>No spin: both dots at rest and no hit-point offset (every turn start).</summary>
    public void resetPositions()
    {
        if (circle1 is not null) circle1.Transform.LocalPosition = localPosInit;
        if (circle2 is not null) circle2.Transform.LocalPosition = initialPosStart;
        if (Controller is { } c) c.trickShotAdd = Vector3.Zero;
    }

    /// <summary>The watcher shows where the opponent put the dot.</summary>
    public void changePositionOpponent(Vector3 position)
    {
        if (circle1 is not null) circle1.Transform.LocalPosition = position;
        if (circle2 is not null) circle2.Transform.LocalPosition = position;
    }
}
