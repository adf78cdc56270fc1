using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// Keeps a fast ball from passing through other objects between physics steps: when the ball moved
/// further in one step than its smallest half-size, a sphere swept along that step's path puts it back
/// at the first solid thing it met.
/// </summary>
public sealed class TunnellingGuard : Component
{
    public int LayerMask = PhysicsWorld.AllLayers;
    public float SkinWidth = 0.1f;
    public float MinimumExtent;
    public float PartialExtent;
    public float SqrMinimumExtent;
    public Vector3 PreviousPosition;
    public float Radius;
    public string OwnTag = "";

    private RigidbodyComponent? _rigid;

    protected override void Awake() => OwnTag = Tag;

    protected override void Start()
    {
        // The rack renames its balls after creating them, so the tag is read again once it is final.
        OwnTag = Tag;
        _rigid = GetComponent<RigidbodyComponent>();
        var sphere = SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.IsTrigger);
        if (sphere is not null)
        {
            Radius = sphere.Radius * Transform.LossyScale.X;
            var e = sphere.Extents;
            MinimumExtent = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        }
        PartialExtent = MinimumExtent * (1f - SkinWidth);
        SqrMinimumExtent = MinimumExtent * MinimumExtent;
        if (_rigid is not null) PreviousPosition = _rigid.Position;
    }

    protected override void FixedUpdate()
    {
        if (_rigid is null || _rigid.IsKinematic) return;
        // The sweep covers the body's own last step. A placement by game code (the rack, a re-spot, the
        // final positions, the tray) starts the step afresh and is never swept as if it were motion.
        var from = _rigid.Body.PreviousPosition;
        var m = _rigid.Position - from;
        var sq = m.LengthSquared();
        if (sq > SqrMinimumExtent)
        {
            var length = MathF.Sqrt(sq);
            var host = PhysicsHost.For(World);
            if (host.SphereCast(from, Radius, m, length, out var hit, LayerMask, ignore: _rigid)
                && hit.Tag != OwnTag && hit.SceneObject != SceneObject)
            {
                if (hit.Collider is null) return; // keep the old start: nothing solid to stop at
                if (!hit.Collider.IsTrigger) _rigid.Position = from + m / length * hit.Distance;
            }
        }
        PreviousPosition = _rigid.Position;
    }
}
