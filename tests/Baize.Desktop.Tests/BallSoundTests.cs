/*
 * Builds the match scene in a world with a null audio output, then checks that the racked balls
 * have their sound sources wired and that a moving cue ball makes a click reach that output.
 */
using System.Numerics;
using Baize.Desktop.Audio;
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Physics.Components;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

public class BallSoundTests
{
    [Fact]
    public void Every_racked_ball_gets_its_four_sounds_and_the_break_sounds_through_the_output()
    {
        var world = new World("sounds");
        var output = new NullAudioOutput(() => world.Clock.UnscaledTime);
        world.Audio = output;
        GameSceneBuilder.Register(world, new TableSceneBuilder { RackSeed = 1 });
        MatchScreenBuilder.Register(world);
        BallSoundWiring.Install(world);
        world.Run(() =>
        {
            GameManager.Instance.OfflineMode = true;
            GameManager.Instance.RoomOwner = true;
        });
        world.Scenes.Load(GameSceneBuilder.SceneName);
        world.TickFrames(10);

        var balls = world.Run(() => world.Scenes.FindObjectsOfType<BallWatcher>());
        // The cue ball and fifteen object balls.
        Assert.Equal(16, balls.Count);
        // Assert.Equal on sequences compares order as well as content, so the sources must stand
        // in the same order as Clips.
        foreach (var ball in balls)
            Assert.Equal(BallSoundWiring.Clips, ball.Sounds.Sources.Select(s => ((BallSound)s!).Source!.Clip));

        // Drive the cue ball into the rack: the contacts reach the device as ball clicks.
        var cue = world.Run(() => world.Scenes.Find("WhiteBall")!.GetComponent<RigidbodyComponent>()!);
        // Setting the velocity directly bypasses the cue and its input, so the click has to come
        // from the ball's own contacts.
        world.Run(() => cue.Velocity = new Vector3(8f, 0f, 0f));
        world.TickFrames(120);
        Assert.Contains(output.Played, p => p.Clip == "ball");
    }
}
