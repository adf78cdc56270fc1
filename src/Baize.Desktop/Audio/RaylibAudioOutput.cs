using Raylib_cs;

namespace Baize.Desktop.Audio;

/// <summary>
/// Plays the synthesised bank through the sound device. Each clip has a few voices so quick repeats
/// (a burst of ball clicks) overlap instead of cutting each other off. Without a device every call is a
/// no-op: the game plays silently.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _looping = new(StringComparer.Ordinal);
    private readonly bool _deviceOpened;

    private RaylibAudioOutput(bool deviceOpened) => _deviceOpened = deviceOpened;

    public bool Available => _voices.Count > 0;

    /// <summary>Opens the sound device and loads the bank; a missing device gives a silent output.</summary>
    public static RaylibAudioOutput Open(bool mute)
    {
        if (mute) return new RaylibAudioOutput(false);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Console.Error.WriteLine("[Audio] No sound device; playing silently.");
                return new RaylibAudioOutput(false);
            }
            var output = new RaylibAudioOutput(true);
            foreach (var name in SoundSynth.Names) output.LoadClip(name, SoundSynth.Make(name));
            return output;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine($"[Audio] Sound is unavailable ({ex.Message}); playing silently.");
            return new RaylibAudioOutput(false);
        }
    }

    private unsafe void LoadClip(string name, short[] pcm)
    {
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (var i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _voices[name] = voices;
        _nextVoice[name] = 0;
    }

    /// <summary>Plays a clip at a volume of 0..1 (values outside are clamped).</summary>
    public void Play(string clip, float volume, bool loop = false)
    {
        if (!_voices.TryGetValue(clip, out var voices)) return;
        var v = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        if (v <= 0f) return;
        var i = _nextVoice[clip];
        _nextVoice[clip] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], v);
        Raylib.PlaySound(voices[i]);
        if (loop) _looping[clip] = v;
    }

    public void Stop(string clip)
    {
        _looping.Remove(clip);
        if (!_voices.TryGetValue(clip, out var voices)) return;
        foreach (var s in voices) Raylib.StopSound(s);
    }

    public bool IsPlaying(string clip) =>
        _voices.TryGetValue(clip, out var voices) && voices.Any(s => Raylib.IsSoundPlaying(s));

    /// <summary>Once a frame: restarts looping clips that have run out.</summary>
    public void Update()
    {
        foreach (var (clip, volume) in _looping.ToArray())
            if (!IsPlaying(clip)) Play(clip, volume, loop: true);
    }

    public void Dispose()
    {
        foreach (var voices in _voices.Values)
        {
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        if (_deviceOpened) Raylib.CloseAudioDevice();
    }
}
