using System.Buffers;
using Baize.Engine.Core;
using Baize.Engine.Logging;

namespace Baize.Engine.Scene;

/// <summary>
/// Loads scenes by name, keeps objects that survive loads, and drives every component's callbacks.
/// A callback that throws is logged and the others still run: nothing crosses a component boundary.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Component> _live = new();
    private readonly List<Component> _pendingStart = new();

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene(PersistentSceneName);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was loaded and built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Declares how a scene is built when loaded by name.</summary>
    public void Register(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>
    /// Destroys the active scene's objects (not those kept across loads) and builds the named scene.
    /// </summary>
    public void Load(string sceneName)
    {
        using var _ = _world.Enter();
        if (!_builders.TryGetValue(sceneName, out var build))
        {
            Log.Error($"[SceneManager] Scene '{sceneName}' is not registered.");
            return;
        }
        foreach (var o in ActiveScene.RootObjects.ToArray()) o.Destroy();
        ActiveScene = new Scene(sceneName);
        try
        {
            build(ActiveScene);
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] Building scene '{sceneName}' failed: {ex}");
        }
        foreach (var handler in SceneLoaded?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<string>)handler)(sceneName);
            }
            catch (Exception ex)
            {
                Log.Error($"[SceneManager] A SceneLoaded handler threw: {ex}");
            }
        }
    }

    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        var root = sceneObject;
        while (root.Parent is not null) root = root.Parent;
        Move(root, PersistentScene);
    }

    internal void Move(SceneObject o, Scene target)
    {
        if (o.Scene == target) return;
        o.Scene.Remove(o);
        o.Scene = target;
        target.Add(o);
        foreach (var c in o.Children) Move(c, target);
    }

    private IEnumerable<SceneObject> AllObjects() => ActiveScene.Objects.Concat(PersistentScene.Objects);

    public SceneObject? Find(string name) =>
        AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public SceneObject? FindWithTag(string tag) =>
        AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Finds even inactive objects (for set-up code that re-activates them).</summary>
    public SceneObject? FindIncludingInactive(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    public T? FindObjectOfType<T>() where T : class =>
        _live.FirstOrDefault(c => c is T && c.IsActiveAndEnabled) as T;

    public IReadOnlyList<T> FindObjectsOfType<T>() where T : class =>
        _live.Where(c => c.IsActiveAndEnabled).OfType<T>().ToList();

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            _live.Add(c);
            Invoke(c, nameof(Component.Awake), c.Awake);
        }
        if (c.Enabled && !c.EnabledCalled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnabledCalled = true;
            Invoke(c, nameof(Component.OnEnable), c.OnEnable);
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    internal void Deactivate(Component c, bool objectDeactivated = false)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, nameof(Component.OnDisable), c.OnDisable);
        }
        // Routines belong to the object: deactivating it stops them, disabling one component does not.
        if (objectDeactivated) _world.Routines.StopAllOwnedBy(c);
    }

    internal void Retire(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        if (wasActive) Deactivate(c);
        _world.Routines.StopAllOwnedBy(c);
        if (c.Awoken) Invoke(c, nameof(Component.OnDestroy), c.OnDestroy);
        c.IsDestroyed = true;
        _live.Remove(c);
        _pendingStart.Remove(c);
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, nameof(Component.Start), c.Start);
            }
        }
    }

    internal void FixedUpdate()
    {
        RunPendingStarts();
        RunPass(Pass.FixedUpdate);
    }

    internal void Update()
    {
        RunPendingStarts();
        RunPass(Pass.Update);
    }

    internal void LateUpdate() => RunPass(Pass.LateUpdate);

    private enum Pass
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    /// <summary>
    /// One callback on every started, enabled component, in order, over the components live when the pass began.
    /// It runs on every step and frame, so it allocates nothing: the snapshot is rented (a pass may start inside
    /// another, when a component runs a physics step early) and the callbacks are called directly.
    /// </summary>
    private void RunPass(Pass pass)
    {
        var count = _live.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        _live.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try
                {
                    switch (pass)
                    {
                        case Pass.FixedUpdate: c.FixedUpdate(); break;
                        case Pass.Update: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"[{c.GetType().Name}] {pass} threw: {ex}");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    internal void FlushDestroyed() => _live.RemoveAll(c => c.IsDestroyed);

    /// <summary>Tells every live component that the app went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        using var _ = _world.Enter();
        foreach (var c in _live.ToArray())
            if (!c.IsDestroyed) Invoke(c, nameof(Component.OnApplicationPause), () => c.OnApplicationPause(paused));
    }

    /// <summary>Delivers a trigger entry to every enabled component of <paramref name="target"/>.</summary>
    public void DispatchTriggerEnter(SceneObject target, ContactInfo contact) =>
        Dispatch(target, nameof(Component.OnTriggerEnter), c => c.OnTriggerEnter(contact));

    public void DispatchTriggerExit(SceneObject target, ContactInfo contact) =>
        Dispatch(target, nameof(Component.OnTriggerExit), c => c.OnTriggerExit(contact));

    public void DispatchCollisionEnter(SceneObject target, ContactInfo contact) =>
        Dispatch(target, nameof(Component.OnCollisionEnter), c => c.OnCollisionEnter(contact));

    private void Dispatch(SceneObject target, string callback, Action<Component> call)
    {
        if (!target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
            if (c.IsActiveAndEnabled) Invoke(c, callback, () => call(c));
    }

    private static void Invoke(Component c, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"[{c.GetType().Name}] {callback} threw: {ex}");
        }
    }
}
