using Baize.Engine.Logging;
using Baize.Engine.Scene;

namespace Baize.Engine.UI;

/// <summary>
/// Simple named animations as data: states with a length and an optional state that follows when
/// it ends, and triggers that jump to a state from anywhere. The desktop draws from
/// <see cref="CurrentState"/> and <see cref="NormalizedTime"/>; tests read them.
/// </summary>
public sealed class Animator : Component
{
    private const int HistoryLength = 32;
    private readonly Dictionary<string, (float Length, string? Next)> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private readonly List<string> _history = new();

    /// <summary>The state being played; empty before any.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>The trigger set last (null when none), whether or not a state answers it.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>States entered, oldest first (the last few only).</summary>
    public IReadOnlyList<string> StateHistory => _history;

    /// <summary>Runs on unscaled time, so it moves while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public UiEvent<string> StateEntered { get; } = new();

    /// <summary>Declares a state; the first one declared is where the animator starts.</summary>
    public Animator AddState(string name, float length = 0f, string? next = null)
    {
        _states[name] = (Math.Max(0f, length), next);
        if (CurrentState.Length == 0) Enter(name);
        return this;
    }

    /// <summary>Declares that <paramref name="trigger"/> jumps to <paramref name="state"/>.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public float CurrentLength => _states.TryGetValue(CurrentState, out var s) ? s.Length : 0f;

    /// <summary>0..1 through the current state; 1 for a state without length.</summary>
    public float NormalizedTime => CurrentLength > 0 ? Math.Min(1f, StateTime / CurrentLength) : 1f;

    public bool IsPlaying => CurrentLength > 0 && StateTime < CurrentLength;

    /// <summary>Starts the named state from its beginning; an unknown name is logged and changes nothing.</summary>
    public bool Play(string state)
    {
        if (!_states.ContainsKey(state))
        {
            Log.Warning($"[Animator] '{Name}' has no state '{state}'.");
            return false;
        }
        Enter(state);
        return true;
    }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
    }

    public void ResetTrigger(string trigger)
    {
        if (LastTrigger == trigger) LastTrigger = null;
    }

    protected internal override void Update()
    {
        if (!_states.TryGetValue(CurrentState, out var s)) return;
        StateTime += UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime;
        if (s.Length > 0 && StateTime >= s.Length && s.Next is { } next && _states.ContainsKey(next)) Enter(next);
    }

    private void Enter(string state)
    {
        CurrentState = state;
        StateTime = 0;
        _history.Add(state);
        if (_history.Count > HistoryLength) _history.RemoveAt(0);
        if (SceneObject is not null) StateEntered.Invoke(state);
    }
}
