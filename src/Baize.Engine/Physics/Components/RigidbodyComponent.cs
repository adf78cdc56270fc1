using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// A physics body on a scene object: a ball. Its shape is the solid sphere collider on the same object;
/// without one it touches nothing. The physics host moves the object's transform with the body, and a
/// transform moved by game code carries the body with it at the next step.
/// </summary>
public sealed class RigidbodyComponent : Component
{
    private RigidbodyInterpolation _interpolation = RigidbodyInterpolation.Interpolate;
    private bool _joined;

    public RigidbodyComponent()
    {
        // No collider yet: a bare body touches nothing.
        Body.DetectCollisions = false;
    }

    /// <summary>The world body.</summary>
    public RigidBody Body { get; } = new(0.5f);

    /// <summary>The transform position the host last wrote (to notice moves made by game code).</summary>
    internal Vector3 LastWrittenPosition { get; set; }

    public Vector3 Position
    {
        get => Body.Position;
        set
        {
            Body.Position = value;
            Transform.Position = value;
            LastWrittenPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Body.Rotation;
        set
        {
            Body.Rotation = value;
            Transform.Rotation = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public float Mass
    {
        get => Body.Mass;
        set => Body.Mass = value;
    }

    /// <summary>Linear damping.</summary>
    public float Drag
    {
        get => Body.LinearDamping;
        set => Body.LinearDamping = value;
    }

    /// <summary>Angular damping.</summary>
    public float AngularDrag
    {
        get => Body.AngularDamping;
        set => Body.AngularDamping = value;
    }

    public float MaxAngularVelocity
    {
        get => Body.MaxAngularVelocity;
        set => Body.MaxAngularVelocity = value;
    }

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set => Body.IsKinematic = value;
    }

    public bool UseGravity
    {
        get => Body.UseGravity;
        set => Body.UseGravity = value;
    }

    public BodyConstraints Constraints
    {
        get => Body.Constraints;
        set => Body.Constraints = value;
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            _interpolation = value;
            Body.Interpolate = value == RigidbodyInterpolation.Interpolate;
        }
    }

    public CollisionDetectionMode CollisionDetectionMode { get; set; } = CollisionDetectionMode.Continuous;

    public float SleepThreshold
    {
        get => Body.SleepThreshold;
        set => Body.SleepThreshold = value;
    }

    public bool IsSleeping() => Body.IsSleeping;

    public void Sleep() => Body.Sleep();

    public void WakeUp() => Body.WakeUp();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body.AddForce(force, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force) =>
        Body.AddForceAtPosition(force, point, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body.AddTorque(torque, mode);

    protected internal override void Awake()
    {
        Body.Owner = this;
        Body.Name = SceneObject.Name;
        Body.Tag = SceneObject.Tag;
        Body.Layer = SceneObject.Layer;
        Body.Position = Transform.Position;
        Body.Rotation = Transform.Rotation;
        LastWrittenPosition = Transform.Position;
        PhysicsHost.For(World).Enqueue(this);
    }

    protected internal override void OnEnable() => Body.Enabled = true;

    protected internal override void OnDisable() => Body.Enabled = false;

    protected internal override void OnDestroy()
    {
        Body.Enabled = false;
        if (_joined) PhysicsHost.For(World).RemoveBody(this);
    }

    internal void JoinNow()
    {
        if (_joined || IsDestroyed) return;
        _joined = true;
        Body.Enabled = IsActiveAndEnabled;
        PhysicsHost.For(World).AddBody(this);
        foreach (var sphere in SceneObject.GetComponents<SphereColliderComponent>())
            if (!sphere.IsTrigger && sphere.ShapeOf is null && sphere.Awoken) sphere.AttachTo(this);
    }

    /// <summary>Copies the object's tag and layer, and takes up a move of the transform made by game code.</summary>
    internal void SyncFromScene()
    {
        Body.Tag = SceneObject.Tag;
        Body.Layer = SceneObject.Layer;
        var p = Transform.Position;
        if (p != LastWrittenPosition)
        {
            Body.Position = p;
            LastWrittenPosition = p;
        }
    }

    /// <summary>Writes the body's pose (or its drawing pose) into the transform.</summary>
    internal void WritePose(Vector3 p, Quaternion r)
    {
        Transform.Position = p;
        Transform.Rotation = r;
        LastWrittenPosition = Transform.Position;
    }
}
