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

    public override string ToString() => Name;
}
