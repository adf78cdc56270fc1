namespace Baize.Engine.Physics;

/// <summary>
/// What bodies and colliders share: identity for the game (tag, name, owner), the layer, the material,
/// and the contact callbacks. Callbacks run after the step that found the contact, never inside it.
/// </summary>
public abstract class PhysicsObject
{
    private int _layer;
    private bool _enabled = true;

    public string Tag { get; set; } = "Untagged";
    public string Name { get; set; } = "";

    /// <summary>Free slot for the scene layer to find its own object from a contact or a cast.</summary>
    public object? Owner { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            CollisionMatrix.Check(value);
            if (_layer == value) return;
            _layer = value;
            Disturb();
        }
    }

    public PhysicsMaterial? Material { get; set; }

    /// <summary>A disabled object takes no part in steps, contacts, triggers or casts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Disturb();
        }
    }

    public PhysicsWorld? World { get; internal set; }

    internal int Index = -1;

    public event Action<PhysicsContact>? CollisionBegan;
    public event Action<PhysicsContact>? TriggerEntered;
    public event Action<PhysicsContact>? TriggerExited;

    /// <summary>Tells the world its table may no longer be settled, so its next step is a full one.</summary>
    internal void Disturb() => World?.Disturb();

    internal PhysicsMaterial MaterialOrDefault => Material ?? PhysicsMaterial.Fallback;

    internal void RaiseCollisionBegan(in PhysicsContact contact) => CollisionBegan?.Invoke(contact);
    internal void RaiseTriggerEntered(in PhysicsContact contact) => TriggerEntered?.Invoke(contact);
    internal void RaiseTriggerExited(in PhysicsContact contact) => TriggerExited?.Invoke(contact);

    public override string ToString() => $"{GetType().Name} '{Name}' ({Tag})";
}
