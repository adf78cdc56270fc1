/*
 * Ties a node of the scene tree to its components and turns changes in activity into component
 * callbacks. The parent and child links live in Transform, and this class keeps the component list
 * and the object's own active flag. Adding, enabling, activating and destroying all end in the
 * world's SceneManager, which runs Awake, OnEnable, OnDisable and OnDestroy. Those callbacks can
 * re-enter this class, so loops that trigger them walk array copies of the list.
 */
using Baize.Engine.Core;

namespace Baize.Engine.Scene;

/// <summary>A named, tagged object in a scene, with a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current world's active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(World.Current, name, parent) { }

    public SceneObject(World world, string name, SceneObject? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        // Set before SetParent, which compares the two scenes: starting in the parent's scene
        // means no move is needed, and a child of a kept object is kept from the start.
        Scene = parent?.Scene ?? world.Scenes.ActiveScene;
        if (parent is not null) Transform.SetParent(parent.Transform, keepWorld: false);
        Scene.Add(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer (0..31).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IEnumerable<SceneObject> Children => Transform.Children.Select(c => c.SceneObject);

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by walking up the parents, so one inactive ancestor makes the whole
    /// subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Must be taken before the flag flips, as activity is computed and the old values could
        // not be recovered afterwards.
        var before = CollectActivity();
        _activeSelf = active;
        ApplyActivityChange(before);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.SceneObject = this;
        if (IsDestroyed)
        {
            // Set-up code keeps adding to an object that destroyed itself in Awake (a second
            // Instance); that is expected, not a fault.
            component.IsDestroyed = true;
            return component;
        }
        // Listed before activation so GetComponent finds it during its own Awake. On an inactive
        // object Awake waits until the object becomes active.
        _components.Add(component);
        if (ActiveInHierarchy) World.Scenes.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        // Depth first, starting with this object; inactive objects are searched too.
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Finds a direct or nested child by name ("Panel/Button" walks a path).</summary>
    public SceneObject? FindChild(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            // Each part matches direct children only: "Panel/Button" finds Panel here, then Button
            // under it, while "Button" alone would miss it.
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t.SceneObject;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Children go first, and from a copy, because each one detaches itself from this list as
        // it is destroyed.
        foreach (var child in Children.ToArray()) child.Destroy();
        // Read before IsDestroyed is set, which would make it false and skip OnDisable.
        var wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray()) World.Scenes.Retire(c, wasActive);
        IsDestroyed = true;
        Transform.DetachAll();
        Scene.Remove(this);
    }

    internal void RemoveComponent(Component component)
    {
        if (component.IsDestroyed || !_components.Contains(component)) return;
        // Retired while still listed, so its OnDisable and OnDestroy can still look it up.
        World.Scenes.Retire(component, ActiveInHierarchy);
        _components.Remove(component);
    }

    internal void RefreshComponent(Component component)
    {
        // Nothing is lost by returning: activating the object later checks Enabled again.
        if (!ActiveInHierarchy) return;
        if (component.Enabled) World.Scenes.Activate(component);
        else World.Scenes.Deactivate(component);
    }

    private List<(SceneObject Obj, bool Active)> CollectActivity()
    {
        var list = new List<(SceneObject, bool)>();
        void Walk(SceneObject o)
        {
            list.Add((o, o.ActiveInHierarchy));
            foreach (var c in o.Children) Walk(c);
        }
        Walk(this);
        return list;
    }

    private void ApplyActivityChange(List<(SceneObject Obj, bool Active)> before)
    {
        foreach (var (obj, wasActive) in before)
        {
            // Read afresh for each object, since callbacks earlier in the loop may have changed
            // it. A child switched off by its own flag is inactive before and after, so it is
            // skipped.
            var nowActive = obj.ActiveInHierarchy;
            if (wasActive == nowActive) continue;
            foreach (var c in obj._components.ToArray())
            {
                if (nowActive) World.Scenes.Activate(c);
                else World.Scenes.Deactivate(c, objectDeactivated: true);
            }
        }
    }

    /// <summary>The first active object with this name in the current world's loaded scenes.</summary>
    public static SceneObject? Find(string name) => World.Current.Scenes.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindWithTag(tag);

    public static IReadOnlyList<SceneObject> FindObjectsWithTag(string tag) => World.Current.Scenes.FindAllWithTag(tag);

    /// <summary>
    /// Searches awoken components, and returns only one that is enabled on an active object.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.Scenes.FindObjectOfType<T>();

    public static IReadOnlyList<T> FindObjectsOfType<T>() where T : class => World.Current.Scenes.FindObjectsOfType<T>();

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject sceneObject) => World.Current.Scenes.KeepAcrossLoads(sceneObject);

    public override string ToString() => Name;
}
