namespace Baize.Engine.Core;

/// <summary>
/// A process-wide notification (per <see cref="World"/>): components add themselves when created or
/// enabled and remove themselves when disabled or destroyed; raised with no subscribers it is dropped.
/// Like a C# event, a handler that throws stops the raise and the exception reaches the raiser,
/// which logs and drops it the way each notification's owner specifies.
/// </summary>
public sealed class WorldEvent
{
    private readonly WorldLocal<Action?> _handlers = new();

    public bool HasSubscribers => _handlers.Value is not null;

    public void Add(Action handler) => _handlers.Value += handler;

    public void Remove(Action handler) => _handlers.Value -= handler;

    public void Invoke() => _handlers.Value?.Invoke();
}

/// <summary>A notification carrying one value; see <see cref="WorldEvent"/>.</summary>
public sealed class WorldEvent<T>
{
    private readonly WorldLocal<Action<T>?> _handlers = new();

    public bool HasSubscribers => _handlers.Value is not null;

    public void Add(Action<T> handler) => _handlers.Value += handler;

    public void Remove(Action<T> handler) => _handlers.Value -= handler;

    public void Invoke(T value) => _handlers.Value?.Invoke(value);
}

/// <summary>A notification carrying two values; see <see cref="WorldEvent"/>.</summary>
public sealed class WorldEvent<T1, T2>
{
    private readonly WorldLocal<Action<T1, T2>?> _handlers = new();

    public bool HasSubscribers => _handlers.Value is not null;

    public void Add(Action<T1, T2> handler) => _handlers.Value += handler;

    public void Remove(Action<T1, T2> handler) => _handlers.Value -= handler;

    public void Invoke(T1 first, T2 second) => _handlers.Value?.Invoke(first, second);
}
