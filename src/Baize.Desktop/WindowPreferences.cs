using Baize.Desktop.Audio;
using Baize.Engine.Platform.Settings;
using Raylib_cs;

namespace Baize.Desktop;

/// <summary>Keeps the window and the sound as the player's preferences say, checked once a frame.</summary>
public sealed class WindowPreferences(RaylibAudioOutput? audio)
{
    private float _volume = -1f;

    public void Apply(Preferences preferences)
    {
        var volume = preferences.EffectiveVolume;
        if (audio is not null && volume != _volume) Raylib.SetMasterVolume(volume);
        _volume = volume;
        // Borderless full screen keeps the desktop's video mode, so switching is quick and never blanks the monitor.
        if (preferences.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }
}
