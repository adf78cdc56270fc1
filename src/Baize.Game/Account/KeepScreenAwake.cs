using Baize.Engine.Scene;

namespace Baize.Game.Account;

/// <summary>Keeps the display awake for the whole game, again after the app comes back from the background.</summary>
public sealed class KeepScreenAwake : Component
{
    private readonly GameServices _services;

    public KeepScreenAwake(GameServices services) => _services = services;

    protected override void Awake()
    {
        _services.KeepScreenOn?.Invoke();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) _services.KeepScreenOn?.Invoke();
    }
}
