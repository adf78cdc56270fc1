using Baize.Engine.Scene;

namespace Baize.Game.Platform;

/// <summary>A sound on a scene object: played, stopped, at a volume. The desktop plays the clip itself.</summary>
public sealed class SoundSource : Component
{
    public string Clip { get; set; } = "";

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>How many times the sound was started (a one-shot sound is never seen "playing" by a poll).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;
}
