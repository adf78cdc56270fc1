using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Engine.Physics.Components;

/// <summary>
/// A collider on a scene object. Its tag and layer follow the object's; its material and trigger flag
/// are its own. A solid sphere on an object with a body is that body's shape; every other collider is a
/// static (or, for a trigger sphere, body-attached) collider of the physics world.
/// The collider joins the world at the next physics step or query after it was created, so the code
/// that adds it can still set its size and flags.
/// </summary>
public abstract class ColliderComponent : Component
{
    private PhysicsMaterial? _material;
    private bool _joined;
    private bool _materialAssigned;

    /// <summary>The trigger flag; read when the collider joins the world.</summary>
    public bool IsTrigger { get; set; }

    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            _materialAssigned = true;
            if (_joined) ApplyMaterial();
        }
    }

    /// <summary>The world collider behind this component; null for a body's own sphere or before it joined.</summary>
    public PhysicsCollider? Collider { get; protected set; }

    /// <summary>Half sizes of the collider's world bounds.</summary>
    public abstract Vector3 Extents { get; }

    protected PhysicsHost Host => PhysicsHost.For(World);

    protected internal override void Awake()
    {
        if (JoinsAtOnce) JoinNow();
        else Host.Enqueue(this);
    }

    /// <summary>A collider whose shape is complete when it is made joins the world as soon as it is created.</summary>
    protected virtual bool JoinsAtOnce => false;

    protected internal override void OnEnable()
    {
        if (_joined) SetActive(true);
    }

    protected internal override void OnDisable()
    {
        if (_joined) SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (!_joined) return;
        SetActive(false);
        Leave();
    }

    internal void JoinNow()
    {
        if (_joined || IsDestroyed) return;
        _joined = true;
        Join();
        SetActive(IsActiveAndEnabled);
    }

    /// <summary>Adds the collider to the physics world.</summary>
    protected virtual void Join()
    {
        Collider = CreateCollider();
        Collider.Owner = this;
        Collider.Name = SceneObject.Name;
        Collider.Tag = SceneObject.Tag;
        Collider.Layer = SceneObject.Layer;
        // A collider the table builder already put in the world is adopted as it is, material included.
        if (Collider.World is null)
        {
            Collider.Material = _material;
            Host.Physics.AddCollider(Collider);
        }
        else if (_materialAssigned)
        {
            Collider.Material = _material;
        }
        else
        {
            _material = Collider.Material;
        }
        Host.Track(this);
    }

    protected virtual void Leave()
    {
        if (Collider is null) return;
        Host.Physics.RemoveCollider(Collider);
        Host.Untrack(this);
    }

    protected virtual void SetActive(bool active)
    {
        if (Collider is not null) Collider.Enabled = active;
    }

    protected virtual void ApplyMaterial()
    {
        if (Collider is not null) Collider.Material = _material;
    }

    /// <summary>The world collider for this component's shape, in world coordinates.</summary>
    protected abstract PhysicsCollider CreateCollider();

    /// <summary>Copies the object's tag and layer (they may change after the collider was made).</summary>
    internal void SyncIdentity()
    {
        if (Collider is null) return;
        Collider.Tag = SceneObject.Tag;
        Collider.Layer = SceneObject.Layer;
    }
}
