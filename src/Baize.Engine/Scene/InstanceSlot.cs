using Baize.Engine.Core;

namespace Baize.Engine.Scene;

/// <summary>
/// The backing slot of a scene component's <c>Instance</c>: the first live component claims it, a
/// second one destroys itself, and the slot empties when its holder goes away.
/// <code>
/// private static readonly InstanceSlot&lt;TurnManager&gt; _instance = new();
/// public static TurnManager? Instance => _instance.Value;
/// protected override void Awake() { if (!_instance.Claim(this)) return; ... }
/// protected override void OnDestroy() => _instance.Release(this);
/// </code>
/// </summary>
public sealed class InstanceSlot<T> where T : Component
{
    private readonly WorldLocal<T> _slot = new();

    /// <summary>The current holder in the current world; null when none or when it was destroyed.</summary>
    public T? Value
    {
        get
        {
            var held = _slot.Value;
            return held is null || held.IsDestroyed ? null : held;
        }
    }

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance, or, when another live one holds the slot,
    /// destroys the candidate's object (only the component when <paramref name="destroyObject"/> is
    /// false) and returns false.
    /// </summary>
    public bool Claim(T candidate, bool destroyObject = true)
    {
        var held = Value;
        if (held is not null && !ReferenceEquals(held, candidate))
        {
            if (destroyObject) Component.Destroy(candidate.SceneObject);
            else Component.Destroy(candidate);
            return false;
        }
        _slot.Value = candidate;
        return true;
    }

    /// <summary>Empties the slot if <paramref name="holder"/> holds it (call from OnDestroy).</summary>
    public void Release(T holder)
    {
        if (ReferenceEquals(_slot.Value, holder)) _slot.Value = null;
    }
}
