namespace Baize.Game.Table;

/// <summary>One of a ball's sound sources (contact, drop, cushion, tray roll).</summary>
public interface IBallSound
{
    float Volume { get; set; }

    bool IsPlaying { get; }

    void Play();

    void Stop();
}
