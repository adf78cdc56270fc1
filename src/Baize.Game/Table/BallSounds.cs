using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// A ball's four sounds, in the order of <see cref="Sources"/>: against a ball, the drop into a pocket,
/// a cushion, rolling in the return tray. Contact sounds are as loud as the ball's momentum.
/// </summary>
public sealed class BallSounds
{
    public const int Ball = 0;
    public const int Pocket = 1;
    public const int Cushion = 2;
    public const int Tray = 3;

    /// <summary>Given by the platform (or found on the ball at start); a missing one stays silent.</summary>
    public IBallSound?[] Sources = new IBallSound?[4];

    /// <summary>A ball out of play clicks once, at a fixed volume, on its first touch of another.</summary>
    public bool OutOfPlayClickPlayed { get; private set; }

    /// <summary>Takes the sound components on the ball, if it has any.</summary>
    internal void TakeFrom(SceneObject ball)
    {
        var sounds = ball.GetComponents<IBallSound>().ToArray();
        if (sounds.Length > 0) Sources = sounds;
    }

    public IBallSound? Get(int index) => index < Sources.Length ? Sources[index] : null;

    internal void Play(int index, float? volume = null)
    {
        var sound = Get(index);
        if (sound is null) return;
        if (volume is { } v) sound.Volume = v;
        sound.Play();
    }

    internal void OnCushion(float momentum) => Play(Cushion, momentum * 0.125f);

    internal void OnBall(bool inPlay, float momentum, ContactInfo contact)
    {
        if (inPlay)
        {
            if (Get(Ball) is null) return;
            var theirs = TableRefs.SoundMomentum(contact.Other?.GetComponent<RigidbodyComponent>());
            Play(Ball, MathF.Min(momentum, theirs) / 10f);
        }
        else if (!OutOfPlayClickPlayed)
        {
            OutOfPlayClickPlayed = true;
            Play(Ball, 0.6f);
        }
    }
}
