namespace Baize.Engine.Core;

/// <summary>
/// A static slot whose value belongs to the current <see cref="World"/>: the backing store of the
/// game's <c>Instance</c> singletons and process-wide notifications.
/// </summary>
public sealed class WorldLocal<T>
{
    public T? Value
    {
        get => World.Current.TryGetLocal(this, out var v) ? (T?)v : default;
        set => World.Current.SetLocal(this, value);
    }

    /// <summary>The value, created on first use within the current world.</summary>
    public T GetOrCreate(Func<T> create)
    {
        var world = World.Current;
        if (world.TryGetLocal(this, out var v) && v is T existing) return existing;
        var created = create();
        world.SetLocal(this, created);
        return created;
    }
}
