/*
 * Gives scene tests a component that makes the engine's callback order visible, with a hook in
 * Awake and a switch that makes Update fail.
 */
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Scene;

/// <summary>Writes each callback it receives, as "name.Callback", into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Recorders share a journal only if the test assigns them the same list; otherwise each has
    /// its own.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public Action<Recorder>? OnAwake { get; set; }

    public bool ThrowInUpdate { get; set; }

    private void Note(string what) => Journal.Add($"{Name}.{what}");

    protected override void Awake()
    {
        Note("Awake");
        // Called after the note, so whatever the hook journals follows this Awake.
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        // Noted before the throw, so a failing update still shows in the journal.
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
