using System.Numerics;
using Baize.Engine.Physics.Table;
using Baize.Engine.UI;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>
/// Aiming with a mouse: while the aim is free the cue points where the mouse rests over the cloth; a
/// click on the cloth points it there and holds the aim (so the mouse can go to the power handle), the
/// next click frees it again. A drag on the cloth turns the cue as a finger does and holds the aim too.
/// The arrow keys and the wheel turn it finely, finer with Shift, and hold it. Without a hover position
/// (a touch screen, a bot's turn) none of this runs and aiming is the drag alone.
/// </summary>
public sealed partial class CueController
{
    /// <summary>Degrees one arrow press or wheel notch turns the cue; with Shift, <see cref="FinerTurnDegrees"/>.</summary>
    public const float FineTurnDegrees = 1f;
    public const float FinerTurnDegrees = 0.1f;
    /// <summary>A press that travels further than this (pixels) before its release is a drag, not a click.</summary>
    public const float ClickSlopPixels = 6f;
    /// <summary>Closer than this many ball radii to the cue ball the pointer gives no direction worth following.</summary>
    public const float PointerDeadRadii = 2f;

    private static readonly PoolTableGeometry _cloth = new();
    private Vector2? _clickFrom;

    /// <summary>The aim stays where it is when the mouse moves (after a click, a drag or a fine turn).</summary>
    public bool AimHeld { get; private set; }

    private void AimByMouseAndKeys()
    {
        var input = World.Input;
        if (input.HoverPosition is not { } hover || !CanShowControllers)
        {
            _clickFrom = null;
            return;
        }
        if (input.PointerPressedThisFrame)
        {
            _clickFrom = SliderHeld || Ui.IsOverUi(World, input.PointerPosition) ? null : input.PointerPosition;
        }
        else if (_clickFrom is { } from && Vector2.Distance(from, input.PointerPosition) > ClickSlopPixels)
        {
            // A drag aims the way a finger does; what it chose must not follow the mouse afterwards.
            _clickFrom = null;
            AimHeld = true;
        }
        if (input.PointerReleasedThisFrame)
        {
            if (_clickFrom is not null && PointCueAt(input.PointerPosition)) AimHeld = !AimHeld;
            _clickFrom = null;
        }
        else if (!input.PointerHeld && !AimHeld && input.HoverMovedThisFrame && !Ui.IsOverUi(World, hover))
        {
            PointCueAt(hover);
        }

        if (Ui.FocusedField(World) is not null) return;
        var notches = input.GetKeyPresses("left") + input.GetKeyPresses("up") - input.GetKeyPresses("right") - input.GetKeyPresses("down") + input.WheelDelta;
        if (notches == 0f || Cue is null) return;
        TurnCueTo(ZAngle(Cue.Transform.Rotation) + notches * (input.ShiftHeld ? FinerTurnDegrees : FineTurnDegrees));
        AimHeld = true;
    }

    /// <summary>Aiming paused (spin selector, ball in hand, a rolling shot): a press now is no click on the cloth.</summary>
    private void ForgetMouseAim()
    {
        _clickFrom = null;
        if (IsRolling) AimHeld = false;
    }

    /// <summary>Points the cue from the cue ball toward a screen point on the cloth; false when the point is off it or on the ball.</summary>
    private bool PointCueAt(Vector2 screen)
    {
        if (Cue is null || WhiteBall is not { } white) return false;
        var p = WorldHitBox.ScreenToWorld(World, screen, 0f);
        if (p.X < _cloth.LeftCushionX || p.X > _cloth.RightCushionX || p.Y < _cloth.BottomCushionY || p.Y > _cloth.TopCushionY) return false;
        var o = white.Transform.Position;
        var to = new Vector2(p.X - o.X, p.Y - o.Y);
        if (to.Length() < PointerDeadRadii * Radius) return false;
        var aim = AimDirection();
        if (aim == Vector3.Zero) return false;
        // The cue's own angle and its aim differ by how the stick is drawn; keep that difference.
        var offset = ZAngle(Cue.Transform.Rotation) - MathF.Atan2(aim.Y, aim.X) * 180f / MathF.PI;
        TurnCueTo(MathF.Atan2(to.Y, to.X) * 180f / MathF.PI + offset);
        return true;
    }

    private void TurnCueTo(float degrees)
    {
        var before = ZAngle(Cue!.Transform.Rotation);
        var after = FromZAngle(degrees);
        Cue.Transform.Rotation = after;
        if (MathF.Abs(before - ZAngle(after)) >= 1e-5f && !Offline) Aim.OfferAim(after);
        DrawGuide();
    }
}
