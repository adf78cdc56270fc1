using System.Collections;
using Baize.Engine.Core;
using Baize.Engine.Routines;

namespace Baize.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object and driven by the engine's callbacks. Callbacks run on the
/// frame thread with the owning world entered.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component configured before it is added has no object yet.
            SceneObject?.RefreshComponent(this);
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it stops when the component or its object goes away.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAllOwnedBy(this);

    /// <summary>Created (when its object is first active).</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Before the first frame or step in which the component is enabled.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnTriggerEnter(ContactInfo contact) { }

    protected internal virtual void OnTriggerExit(ContactInfo contact) { }

    protected internal virtual void OnCollisionEnter(ContactInfo contact) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnDestroy() { }

    public static void Destroy(SceneObject? sceneObject) => sceneObject?.Destroy();

    public static void Destroy(Component? component) => component?.SceneObject.RemoveComponent(component);
}
