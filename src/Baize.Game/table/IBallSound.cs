namespace Baize.Game.Table;

/// <summary>One of a ball's sound sources (contact, drop, cushion, tray roll).</summary>
public interface IBallSound
{
    float volume { get; set; }

    bool isPlaying { get; }

    void Play();

    void Stop();
}
