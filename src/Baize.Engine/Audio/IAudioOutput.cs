namespace Baize.Engine.Audio;

/// <summary>
/// Where sounds are played: the desktop implements it over its audio device, headless worlds use
/// <see cref="NullAudioOutput"/>. Voices are numbered by <see cref="Play"/>; a finished or stopped
/// voice's number is simply no longer playing.
/// </summary>
public interface IAudioOutput
{
    long Play(AudioPlayback playback);

    void Stop(long voice);

    bool IsPlaying(long voice);

    /// <summary>Changes a playing voice's volume and pitch (a source's settings changed).</summary>
    void Adjust(long voice, float volume, float pitch);
}
