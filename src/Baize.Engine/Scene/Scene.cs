namespace Baize.Engine.Scene;

/// <summary>A loaded scene: the objects it holds, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public IEnumerable<SceneObject> RootObjects => _objects.Where(o => o.Parent is null);

    internal void Add(SceneObject o) => _objects.Add(o);

    internal void Remove(SceneObject o) => _objects.Remove(o);

    /// <summary>Puts a root object at the given position among the roots (the order they are drawn in).</summary>
    internal void MoveRoot(SceneObject root, int index)
    {
        if (!_objects.Remove(root)) return;
        var others = _objects.Where(o => o.Parent is null).ToList();
        index = Math.Clamp(index, 0, others.Count);
        if (index == others.Count) _objects.Add(root);
        else _objects.Insert(_objects.IndexOf(others[index]), root);
    }

    public override string ToString() => Name;
}
