using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Game.Table;

namespace Baize.Desktop.Audio;

/// <summary>
/// Gives every ball of the match its four sounds (against a ball, the drop, a cushion, rolling in the
/// tray) as the rack makes the balls: the table is built headless and leaves the sounds to the platform.
/// </summary>
public static class BallSoundWiring
{
    /// <summary>The clips, in the order of the ball's <see cref="BallSounds.Sources"/>.</summary>
    public static readonly string[] Clips = ["ball", "pocket", "cushion", "tray"];

    public static void Install(World world) => world.AddFrameHook(() => WireNewBalls(world));

    private static void WireNewBalls(World world)
    {
        foreach (var ball in world.Scenes.FindObjectsOfType<BallWatcher>())
        {
            if (ball.Sounds.Sources.Any(s => s is not null)) continue;
            var sounds = new IBallSound?[Clips.Length];
            for (var i = 0; i < Clips.Length; i++)
            {
                var source = ball.SceneObject.AddComponent<AudioSource>();
                source.Clip = Clips[i];
                source.Loop = Clips[i] == "tray";
                var sound = ball.SceneObject.AddComponent<BallSound>();
                sound.Source = source;
                sounds[i] = sound;
            }
            ball.Sounds.Sources = sounds;
        }
    }
}
