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
/// point where the cue strikes the ball (<see cref="IShotController.SpinOffset"/>). The dot stays
/// within <see cref="MaxRadius"/> of where the picture's dot sat at the match's first touch.
/// </summary>
public sealed class SpinController : Component
{
    public const float MaxRadius = 1.65f;

    /// <summary>Picture units per world unit of hit-point offset.</summary>
    public const float SpinDivisor = -20f;

    /// <summary>The dot dragged on the large picture, and its copy on the small cue-ball icon.</summary>
    public SceneObject? Circle1;

    public SceneObject? Circle2;

    public Vector3 InitialPosStart;

    public Vector3 LocalPosInit;

    public Vector3 InitialPos;

    public Vector3 InitialPosCircle2;

    public bool FirstTouchDone;

    public Vector3 CenterStart;

    public bool FirstTouchSeen;

    public bool MouseDown;

    /// <summary>The backdrop, its animator and collider.</summary>
    public SceneObject? BlackRect;

    public Animator? Anim2;

    public SpinBackdrop? RectCollider;

    /// <summary>Animator of the large picture ("cueSpinBallBig").</summary>
    public Animator? Anim;

    public IShotController? CueController;

    protected override void Start()
    {
        if (Circle2 is not null) InitialPosStart = Circle2.Transform.LocalPosition;
        if (Circle1 is not null) LocalPosInit = Circle1.Transform.LocalPosition;
        var big = World.Scenes.FindIncludingInactive("cueSpinBallBig");
        Anim ??= big?.GetComponent<Animator>();
        Anim2 ??= BlackRect?.GetComponent<Animator>();
        RectCollider ??= BlackRect?.GetComponent<SpinBackdrop>();

        // The dot is drawn just above the picture it sits on.
        var dot = Circle1?.GetComponent<SpriteView>();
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

    private IShotController? Controller => CueController ??= GameManager.Instance.CueController as IShotController;

    private bool IsShooter => Controller?.IsShooter == true;

    /// <summary>The selector was pressed.</summary>
    public void OnSelectorPressed()
    {
        if (!IsShooter || Circle1 is null || Circle2 is null) return;
        if (!FirstTouchDone)
        {
            FirstTouchDone = true;
            InitialPos = Circle1.Transform.Position;
            InitialPosCircle2 = Circle2.Transform.LocalPosition;
        }
        if (!FirstTouchSeen)
        {
            FirstTouchSeen = true;
            CenterStart = Circle1.Transform.Position;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[SpinController] {0}  {1}", CenterStart.X, CenterStart.Y));
        }
        MouseDown = true;
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame && !MouseDown && Controller?.SpinSelectorOpen == true && GetComponent<WorldHitBox>() is { } box
            && box.Contains(WorldHitBox.PointerInWorld(World, Transform.Position.Z)))
            OnSelectorPressed();
        if (!MouseDown) return;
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
        if (Circle1 is null || Circle2 is null) return;
        var depth = Circle1.Transform.Position.Z;
        var p = PointAt(screen, depth);
        p = ClampToCircle(p, CenterStart, MaxRadius);
        Circle1.Transform.Position = p;
        Circle2.Transform.LocalPosition = new Vector3(
            p.X - InitialPos.X + InitialPosCircle2.X,
            p.Y - InitialPos.Y + InitialPosCircle2.Y,
            InitialPosCircle2.Z);
        var local = Circle2.Transform.LocalPosition;
        if (!GameManager.Instance.OfflineMode) AimStream.Ensure().OfferSpin(local);
        if (Controller is { } c)
            c.SetSpin(new Vector3(0f, (local.X - InitialPosStart.X) / SpinDivisor, (local.Y - InitialPosStart.Y) / SpinDivisor));
    }

    private Vector3 PointAt(Vector2 screen, float depth)
    {
        var camera = Baize.Engine.Rendering.Camera.Main;
        if (camera is null) return new Vector3(screen, depth);
        return camera.ScreenToWorldPoint(new Vector3(screen, depth - camera.Transform.Position.Z));
    }

    /// <summary>
    /// The hit-point offset for a cue pointing along <paramref name="aim"/> (x-y): the selector's offset is
    /// given for a cue along +x, so its side part is turned to stay beside the aim line (negative y to its
    /// right) and its height is kept. The shot sends the turned point, so the watcher replays it as it is.
    /// </summary>
    public static Vector3 TurnWithCue(Vector3 offset, Vector3 aim)
    {
        var a = new Vector2(aim.X, aim.Y);
        if (a.LengthSquared() < 1e-10f) return offset;
        a = Vector2.Normalize(a);
        return new Vector3(offset.X * a.X - offset.Y * a.Y, offset.X * a.Y + offset.Y * a.X, offset.Z);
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
        MouseDown = false;
        HideController();
    }

    /// <summary>Closes the selector when it is open.</summary>
    public void HideController()
    {
        var c = Controller;
        if (c is null || !c.SpinSelectorOpen) return;
        MouseDown = false;
        FirstTouchDone = false;
        c.CloseSpinSelector();
        Anim.PlayNamed("CueSpinFadeOut");
        Anim2.PlayNamed("ChangeAlphaBackwards");
        RectCollider?.DisableCollider();
        SpinButton.SetShown(Anim?.SceneObject, false);
        SpinButton.SetShown(BlackRect, false);
    }

    /// <summary>No spin: both dots at rest and no hit-point offset (every turn start).</summary>
    public void ResetPositions()
    {
        if (Circle1 is not null) Circle1.Transform.LocalPosition = LocalPosInit;
        if (Circle2 is not null) Circle2.Transform.LocalPosition = InitialPosStart;
        Controller?.SetSpin(Vector3.Zero);
    }

    /// <summary>The watcher shows where the opponent put the dot.</summary>
    public void ChangePositionOpponent(Vector3 position)
    {
        if (Circle1 is not null) Circle1.Transform.LocalPosition = position;
        if (Circle2 is not null) Circle2.Transform.LocalPosition = position;
    }
}
