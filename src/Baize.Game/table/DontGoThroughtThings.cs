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
public sealed class DontGoThroughtThings : Component
{
    public int layerMask = PhysicsWorld.AllLayers;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    public float radius;
    public string TAG = "";

    private RigidbodyComponent? _rigid;

    protected override void Awake() => TAG = Tag;

    protected override void Start()
    {
        // The rack renames its balls after creating them, so the tag is read again once it is final.
        TAG = Tag;
        _rigid = GetComponent<RigidbodyComponent>();
        var sphere = SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.isTrigger);
        if (sphere is not null)
        {
            radius = sphere.radius * Transform.LossyScale.X;
            var e = sphere.Extents;
            minimumExtent = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        }
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
        if (_rigid is not null) previousPosition = _rigid.position;
    }

    protected override void FixedUpdate()
    {
        if (_rigid is null || _rigid.isKinematic) return;
        // The sweep covers the body's own last step. A placement by game code (the rack, a re-spot, the
        // final positions, the tray) starts the step afresh and is never swept as if it were motion.
        var from = _rigid.Body.PreviousPosition;
        var m = _rigid.position - from;
        var sq = m.LengthSquared();
        if (sq > sqrMinimumExtent)
        {
            var length = MathF.Sqrt(sq);
            var host = PhysicsHost.For(World);
            if (host.SphereCast(from, radius, m, length, out var hit, layerMask, ignore: _rigid)
                && hit.Tag != TAG && hit.SceneObject != SceneObject)
            {
                if (hit.Collider is null) return; // keep the old start: nothing solid to stop at
                if (!hit.Collider.IsTrigger) _rigid.position = from + m / length * hit.Distance;
            }
        }
        previousPosition = _rigid.position;
    }
}
