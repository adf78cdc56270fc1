using Baize.Engine.Audio;
using Baize.Engine.Scene;
using Baize.Game.Table;

namespace Baize.Desktop.Audio;

/// <summary>One of a ball's sounds, played through an audio source on the ball.</summary>
public sealed class BallSound : Component, IBallSound
{
    public AudioSource? Source { get; set; }

    public float Volume
    {
        get => Source?.Volume ?? 0f;
        set { if (Source is not null) Source.Volume = value; }
    }

    public bool IsPlaying => Source?.IsPlaying ?? false;

    public void Play() => Source?.Play();

    public void Stop() => Source?.Stop();
}
