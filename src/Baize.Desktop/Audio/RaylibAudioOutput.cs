using Baize.Engine.Audio;
using Raylib_cs;

namespace Baize.Desktop.Audio;

/// <summary>
/// Plays the synthesised bank through the sound device, as the engine's audio output. Each clip has a
/// few voices so quick repeats (a burst of ball clicks) overlap instead of cutting each other off; when
/// all are busy the oldest is taken over. <see cref="Open"/> gives null without a device, and the
/// world keeps its silent output.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 6;
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Voice> _voices = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private long _nextVoice = 1;

    private sealed class Clip(Sound[] sounds)
    {
        public Sound[] Sounds { get; } = sounds;
        public long[] Owners { get; } = new long[sounds.Length];
        public int Next { get; set; }
    }

    private sealed record Voice(Clip Clip, int Slot, bool Loop);

    private RaylibAudioOutput() { }

    /// <summary>Opens the sound device and loads the bank; null when there is no device (or sound is muted).</summary>
    public static RaylibAudioOutput? Open(bool mute)
    {
        if (mute) return null;
        if (!QuietAudioProbe.TryOpen())
        {
            Console.Error.WriteLine("[Audio] No sound device; playing silently.");
            return null;
        }
        var output = new RaylibAudioOutput();
        foreach (var name in SoundSynth.Names) output.LoadClip(name, SoundSynth.Make(name));
        return output;
    }

    private unsafe void LoadClip(string name, short[] pcm)
    {
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = sound;
        for (var i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
        _clips[name] = new Clip(sounds);
    }

    public long Play(AudioPlayback playback)
    {
        var id = _nextVoice++;
        if (!_clips.TryGetValue(playback.Clip, out var clip))
        {
            if (_unknownReported.Add(playback.Clip)) Console.Error.WriteLine($"[Audio] No sound named '{playback.Clip}'.");
            return id;
        }
        var slot = clip.Next;
        clip.Next = (slot + 1) % clip.Sounds.Length;
        if (clip.Owners[slot] != 0) _voices.Remove(clip.Owners[slot]);
        clip.Owners[slot] = id;
        _voices[id] = new Voice(clip, slot, playback.Loop);
        var sound = clip.Sounds[slot];
        Raylib.StopSound(sound);
        Apply(sound, playback.Volume, playback.Pitch);
        Raylib.PlaySound(sound);
        return id;
    }

    public void Stop(long voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Clip.Owners[v.Slot] = 0;
        Raylib.StopSound(v.Clip.Sounds[v.Slot]);
    }

    public bool IsPlaying(long voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot])) return true;
        _voices.Remove(voice);
        v.Clip.Owners[v.Slot] = 0;
        return false;
    }

    public void Adjust(long voice, float volume, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Clip.Sounds[v.Slot], volume, pitch);
    }

    /// <summary>Once a frame: looping voices that reached their end start again.</summary>
    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            var sound = v.Clip.Sounds[v.Slot];
            if (v.Loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }
    }

    private static void Apply(Sound sound, float volume, float pitch)
    {
        Raylib.SetSoundVolume(sound, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        Raylib.SetSoundPitch(sound, float.IsFinite(pitch) && pitch > 0.01f ? pitch : 1f);
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values)
        {
            for (var i = 1; i < clip.Sounds.Length; i++) Raylib.UnloadSoundAlias(clip.Sounds[i]);
            Raylib.UnloadSound(clip.Sounds[0]);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
