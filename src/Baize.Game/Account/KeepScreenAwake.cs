using Baize.Engine.Scene;

namespace Baize.Game.Account;

/// <summary>Keeps the display awake for the whole game, again after the app comes back from the background.</summary>
public sealed class KeepScreenAwake : Component
{
    protected override void Awake()
    {
        SessionHub.Instance?.Services.KeepScreenOn?.Invoke();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) SessionHub.Instance?.Services.KeepScreenOn?.Invoke();
    }
}
