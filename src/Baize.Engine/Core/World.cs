using Baize.Engine.Routines;
using Baize.Engine.Scene;

namespace Baize.Engine.Core;

/// <summary>
/// One running game instance: its scenes, clocks, routines and per-instance singletons.
/// The game's "static" singletons and notifications resolve through <see cref="Current"/>, so two
/// complete instances can live in one process (as they do in headless match tests) as long as each is
/// entered while it runs.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly Dictionary<object, object?> _locals = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<float>> _fixedStepHooks = new();
    private readonly List<Action> _frameHooks = new();

    public World(string name = "world", TimeProvider? timeProvider = null)
    {
        Name = name;
        TimeProvider = timeProvider ?? TimeProvider.System;
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new Input.InputState();
        Audio = new Audio.NullAudioOutput(() => Clock.UnscaledTime);
    }

    public string Name { get; }
    public TimeProvider TimeProvider { get; }
    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public Input.InputState Input { get; }

    /// <summary>The device's stored key/value settings (in memory until the program sets a file store).</summary>
    public Platform.Settings.ISettingsStore Settings { get; set; } = new Platform.Settings.InMemorySettingsStore();

    /// <summary>The player's sound and window choices (in memory until the program sets a file store).</summary>
    public Platform.Settings.Preferences Preferences { get; set; } = new(new Platform.Settings.InMemorySettingsStore());

    /// <summary>Set when the player chose to leave the program; the frame loop closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to close (the menu's Quit).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The protected store for secrets (in memory until the program sets a file store).</summary>
    public Platform.Credentials.ICredentialStore Credentials { get; set; } = new Platform.Credentials.InMemoryCredentialStore();

    /// <summary>The HTTP seam (fails every request until the program sets a real service).</summary>
    public Platform.Http.IHttpService Http { get; set; } = new Platform.Http.UnavailableHttpService();

    /// <summary>Where sounds go (a silent output that keeps account until the desktop sets its own).</summary>
    public Audio.IAudioOutput Audio { get; set; }

    /// <summary>Where log lines of this instance go; null writes to the console.</summary>
    public Logging.ILogSink? LogSink { get; set; }

    /// <summary>The instance whose code is running on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is entered on this thread.");

    public static World? CurrentOrNull => _current;

    /// <summary>Makes this the current instance until the returned scope is disposed (scopes nest).</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    /// <summary>Runs an action with this instance entered.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    internal bool TryGetLocal(object key, out object? value) => _locals.TryGetValue(key, out value);

    internal void SetLocal(object key, object? value) => _locals[key] = value;

    /// <summary>Called once per fixed step after components' fixed updates (the physics world hooks in here).</summary>
    public void AddFixedStepHook(Action<float> hook) => _fixedStepHooks.Add(hook);

    public void RemoveFixedStepHook(Action<float> hook) => _fixedStepHooks.Remove(hook);

    /// <summary>Called once per frame before components update (service pumps: relay, chat, HTTP callbacks).</summary>
    public void AddFrameHook(Action hook) => _frameHooks.Add(hook);

    public void RemoveFrameHook(Action hook) => _frameHooks.Remove(hook);

    /// <summary>
    /// Advances one frame of <paramref name="frameSeconds"/> real seconds: fixed steps (capped so a long
    /// frame never runs more than the clock's maximum), then per-frame updates, routines and late updates.
    /// </summary>
    public void Tick(float frameSeconds)
    {
        using var _ = Enter();
        var steps = Clock.BeginFrame(frameSeconds);
        for (var i = 0; i < steps; i++) FixedStep();
        foreach (var hook in _frameHooks.ToArray()) Guard(hook, "Frame hook");
        Scenes.Update();
        Routines.RunFrame();
        Scenes.LateUpdate();
        Scenes.FlushDestroyed();
        Input.EndFrame();
    }

    private void FixedStep()
    {
        Clock.BeginFixedStep();
        Scenes.FixedUpdate();
        foreach (var hook in _fixedStepHooks.ToArray()) Guard(() => hook(Clock.FixedDeltaTime), "Fixed-step hook");
        Routines.RunFixedStep();
        Clock.EndFixedStep();
    }

    /// <summary>
    /// Runs the next fixed step now, between frames, and takes it off the time the coming frames owe the
    /// physics, so game time stays where it was (a replay catching up with what the other machine ended).
    /// Refused inside a fixed step.
    /// </summary>
    public bool RunFixedStepEarly()
    {
        if (Clock.InFixedStep) return false;
        using var _ = Enter();
        Clock.BorrowFixedStep();
        FixedStep();
        return true;
    }

    /// <summary>Ticks <paramref name="frames"/> frames of equal length (tests drive the clock this way).</summary>
    public void TickFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Tick(frameSeconds);
    }

    /// <summary>Ticks frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass.</summary>
    public bool TickUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (Run(condition)) return true;
            Tick(frameSeconds);
        }
        return Run(condition);
    }

    // A failing hook (a service pump, the physics world) must not stop the frame for everything else.
    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Logging.Log.Error($"[World] {what} threw: {ex}");
        }
    }

    /// <summary>Runs a function with this instance entered and returns its result.</summary>
    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }
}
