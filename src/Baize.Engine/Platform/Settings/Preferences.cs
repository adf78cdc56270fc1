namespace Baize.Engine.Platform.Settings;

/// <summary>
/// The player's own choices for this machine: sound and its volume, windowed or full screen. They live
/// in a store of their own, so signing out (which clears the account's settings) keeps them.
/// </summary>
public sealed class Preferences(ISettingsStore store)
{
    public const string SoundOnKey = "Preferences.SoundOn";
    public const string VolumeKey = "Preferences.Volume";
    public const string FullScreenKey = "Preferences.FullScreen";

    /// <summary>How much one step of the volume buttons changes it.</summary>
    public const float VolumeStep = 0.1f;

    public const float DefaultVolume = 0.8f;

    public ISettingsStore Store { get; } = store;

    public bool SoundOn
    {
        get => Store.GetInt(SoundOnKey, 1) != 0;
        set => Store.SetInt(SoundOnKey, value ? 1 : 0);
    }

    /// <summary>0..1, in whole steps, so repeated presses land on the values the panel shows.</summary>
    public float Volume
    {
        get => Snap(Store.GetFloat(VolumeKey, DefaultVolume));
        set => Store.SetFloat(VolumeKey, Snap(value));
    }

    public bool FullScreen
    {
        get => Store.GetInt(FullScreenKey, 0) != 0;
        set => Store.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The volume sounds play at: nothing with sound off.</summary>
    public float EffectiveVolume => SoundOn ? Volume : 0f;

    public bool Save() => Store.Save();

    private static float Snap(float v) =>
        float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) / VolumeStep) * VolumeStep : DefaultVolume;
}
