namespace Baize.Engine.Audio;

/// <summary>
/// Plays nothing but keeps account: what was started (tests read <see cref="Played"/>), and which
/// voices still "play": a looping voice until stopped, another for its clip's length on the clock
/// given (<see cref="DefaultClipLength"/> when the clip's length is not known).
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly Func<double> _now;
    private readonly Dictionary<long, (AudioPlayback Playback, double EndsAt)> _voices = new();
    private readonly List<AudioPlayback> _played = new();
    private long _nextVoice = 1;

    /// <param name="now">Seconds on the clock voices run on (a world's unscaled time); none: voices end at once unless looping.</param>
    public NullAudioOutput(Func<double>? now = null) => _now = now ?? (() => double.PositiveInfinity);

    public IReadOnlyList<AudioPlayback> Played => _played;

    /// <summary>Seconds a clip lasts, by name, for clips whose end tests care about.</summary>
    public Dictionary<string, double> ClipLengths { get; } = new(StringComparer.Ordinal);

    public double DefaultClipLength { get; set; } = 1.0;

    public long Play(AudioPlayback playback)
    {
        _played.Add(playback);
        var length = ClipLengths.TryGetValue(playback.Clip, out var l) ? l : DefaultClipLength;
        var pitch = Math.Max(0.01f, Math.Abs(playback.Pitch));
        var endsAt = playback.Loop ? double.PositiveInfinity : Start() + length / pitch;
        var voice = _nextVoice++;
        _voices[voice] = (playback, endsAt);
        return voice;
    }

    public void Stop(long voice) => _voices.Remove(voice);

    public bool IsPlaying(long voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.EndsAt > _now()) return true;
        _voices.Remove(voice);
        return false;
    }

    public void Adjust(long voice, float volume, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
            _voices[voice] = (v.Playback with { Volume = volume, Pitch = pitch }, v.EndsAt);
    }

    /// <summary>How many voices are playing now.</summary>
    public int PlayingCount => _voices.Keys.ToArray().Count(IsPlaying);

    private double Start()
    {
        var now = _now();
        return double.IsPositiveInfinity(now) ? double.NegativeInfinity : now;
    }
}
