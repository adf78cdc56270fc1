using Baize.Engine.Scene;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.Platform;

namespace Baize.Game.Table;

/// <summary>
/// On the cue ball: forwards a finger that goes down on the ball, moves while held and is lifted to the
/// shot controller's ball-in-hand drag. Nothing happens while no shot controller is registered.
/// </summary>
public sealed class CueBallDragInput : Component
{
    private static readonly PoolTableGeometry _standardTable = new();

    private bool _held;

    private CueController? Controller => GameManager.Instance.CueController as CueController;

    protected override void Update()
    {
        var input = World.Input;
        var controller = Controller;
        if (controller is null)
        {
            _held = false;
            return;
        }
        if (!_held && input.PointerPressedThisFrame && IsUnderFinger())
        {
            _held = true;
            controller.OnWhiteBallMouseDown();
            return;
        }
        if (!_held) return;
        if (input.PointerReleasedThisFrame || !input.PointerHeld)
        {
            _held = false;
            controller.OnWhiteBallMouseUp();
            return;
        }
        controller.OnWhiteBallMouseDrag();
    }

    private bool IsUnderFinger()
    {
        var radius = SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.IsTrigger)?.Radius ?? _standardTable.BallRadius;
        var p = Transform.Position;
        var finger = WorldHitBox.PointerInWorld(World, p.Z);
        var dx = finger.X - p.X;
        var dy = finger.Y - p.Y;
        return dx * dx + dy * dy <= radius * radius * Transform.LocalScale.X * Transform.LocalScale.X;
    }
}
