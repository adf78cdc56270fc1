using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// The dimming backdrop behind the open spin selector. While its collider is on it takes the touches
/// that would otherwise reach the table; its fade animations switch it.
/// </summary>
public sealed class SpinBackdrop : Component
{
    /// <summary>The backdrop's box collider is on.</summary>
    public bool Coll;

    public void EnableCollider() => Coll = true;

    public void DisableCollider() => Coll = false;
}
