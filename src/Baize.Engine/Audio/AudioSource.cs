using Baize.Engine.Scene;

namespace Baize.Engine.Audio;

/// <summary>
/// A sound source on a scene object: one main voice (<see cref="Play"/>, which restarts it) and any
/// number of overlapping one-shots. Disabling or destroying the source stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<long> _oneShots = new();
    private long _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>The clip's content name.</summary>
    public string Clip { get; set; } = "";

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Output.Adjust(_voice, _volume, _pitch);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : value;
            if (_voice != 0) Output.Adjust(_voice, _volume, _pitch);
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>The main voice or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (SceneObject is null) return false;
            _oneShots.RemoveAll(v => !Output.IsPlaying(v));
            return (_voice != 0 && Output.IsPlaying(_voice)) || _oneShots.Count > 0;
        }
    }

    private IAudioOutput Output => World.Audio;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing the main voice.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip.Length == 0) return;
        StopMain();
        _voice = Output.Play(new AudioPlayback(Clip, _volume, _pitch, Loop));
    }

    /// <summary>Plays a clip once over whatever is sounding, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string? clip = null, float volumeScale = 1f)
    {
        clip ??= Clip;
        if (!IsActiveAndEnabled || clip.Length == 0) return;
        var volume = Math.Clamp(_volume * (float.IsNaN(volumeScale) ? 0f : volumeScale), 0f, 1f);
        _oneShots.Add(Output.Play(new AudioPlayback(clip, volume, _pitch, false)));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        if (SceneObject is null) return;
        StopMain();
        foreach (var v in _oneShots) Output.Stop(v);
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (_voice != 0) Output.Stop(_voice);
        _voice = 0;
    }
}
