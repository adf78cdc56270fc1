/*
 * Checks how audio sources start, overlap, stop and set their volume, against an output that
 * records plays and keeps count of playing voices. The shared field gives each test a world of its
 * own; Source builds the sources inside it, and Output reads the same world's audio back. Sound
 * time passes only when a test ticks the world.
 */
using Baize.Engine.Audio;
using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly World _world = new();
    private NullAudioOutput Output => (NullAudioOutput)_world.Audio;

    private AudioSource Source(string clip, bool loop = false) => _world.Run(() =>
    {
        var s = new SceneObject("Sounds").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    });

    [Fact]
    public void AClipPlaysForItsLengthOnTheUnscaledClock_ALoopUntilStopped()
    {
        Output.ClipLengths["turn"] = 0.5;
        var once = Source("turn");
        var loop = Source("clock", loop: true);
        _world.Clock.TimeScale = 0; // sounds run on while the game is paused

        once.Play();
        loop.Play();
        // Twenty frames of a sixtieth are about 0.33 s, short of the 0.5 s clip; the next twenty
        // make 0.67 s and end it.
        _world.TickFrames(20);
        Assert.True(once.IsPlaying);
        _world.TickFrames(20);
        Assert.False(once.IsPlaying);
        _world.TickFrames(600);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, Output.PlayingCount);
    }

    [Fact]
    public void PlayRestartsTheMainVoice_OneShotsOverlapAtScaledVolume()
    {
        var s = Source("strike");
        s.Volume = 0.8f;
        s.Play();
        s.Play();
        s.PlayOneShot("pot", 0.5f);
        s.PlayOneShot(volumeScale: 2f);

        Assert.Equal(3, Output.PlayingCount); // the restarted main voice and two one-shots
        // Volumes multiply: 0.8 × 0.5 gives 0.4, and 0.8 × 2 = 1.6 is cut to 1. Played lists four
        // starts for three voices because the first strike stays in the record after its restart.
        Assert.Equal(new[] { ("strike", 0.8f), ("strike", 0.8f), ("pot", 0.4f), ("strike", 1f) }, Output.Played.Select(p => (p.Clip, p.Volume)));
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Output.PlayingCount);
    }

    [Fact]
    public void DisabledOrDestroyedSourcesFallSilent_AndPlayNothing()
    {
        var s = Source("roll", loop: true);
        s.Play();
        s.Enabled = false;
        Assert.Equal(0, Output.PlayingCount);
        s.Play();
        // Still the one entry from before the source was disabled.
        Assert.Single(Output.Played);

        s.Enabled = true;
        s.Play();
        _world.Run(() => Component.Destroy(s.SceneObject));
        Assert.Equal(0, Output.PlayingCount);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsKeptBetweenZeroAndOne(float set, float expected)
    {
        var s = Source("x");
        // NaN needs its own care, as comparisons with it are false and a plain clamp would let it
        // through.
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }
}
