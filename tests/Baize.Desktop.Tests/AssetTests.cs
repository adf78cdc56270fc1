/*
 * Calls the sound, font and ball-tag functions directly and checks what they return, with a
 * predicate saying which font files exist so that the answer does not depend on the machine's own
 * fonts.
 */
using Baize.Desktop.Audio;
using Baize.Desktop.Rendering;

namespace Baize.Desktop.Tests;

/// <summary>What the program makes or finds at start-up without a window: its sounds, its fonts, the balls' tags.</summary>
public class AssetTests
{
    [Fact]
    public void Every_sound_of_the_bank_is_audible_unclipped_and_the_same_on_every_run()
    {
        foreach (var name in SoundSynth.Names)
        {
            var pcm = SoundSynth.Make(name);
            Assert.InRange(pcm.Length, SoundSynth.SampleRate / 20, SoundSynth.SampleRate * 3);
            // The cast to int comes first because Math.Abs on the short value -32768 would throw.
            var peak = pcm.Max(s => Math.Abs((int)s));
            // The peak must lie from 16383 to 32766, so a single sample at full scale, 32767,
            // already counts as clipped.
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue - 1);
            // A click must not start mid-wave at full scale, or it pops.
            Assert.True(Math.Abs((int)pcm[0]) < short.MaxValue / 2, name);
            Assert.Equal(pcm, SoundSynth.Make(name));
        }
        Assert.Throws<ArgumentException>(() => SoundSynth.Make("applause"));
    }

    [Fact]
    public void Fonts_prefer_the_given_file_then_the_first_system_pair_then_none()
    {
        // Taking the second pair and reporting only its files as present shows that the search
        // goes on past an absent first pair.
        var (regular, bold) = FontSet.SystemCandidates[1];
        Assert.Equal(("/my/font.ttf", "/my/font.ttf"), FontSet.Locate("/my/font.ttf", p => p == "/my/font.ttf" || p == regular));
        Assert.Equal((regular, bold), FontSet.Locate("/missing.ttf", p => p == regular || p == bold));
        Assert.Equal((regular, regular), FontSet.Locate(null, p => p == regular));
        Assert.Null(FontSet.Locate(null, _ => false));
    }

    [Theory]
    [InlineData("WhiteBall", 0)]
    [InlineData("Ball1", 1)]
    [InlineData("Ball15", 15)]
    [InlineData("Ball16", -1)]
    [InlineData("Ball0", -1)]
    [InlineData("Ball", -1)]
    [InlineData("Ball+3", -1)]
    [InlineData("Pot3", -1)]
    public void Balls_are_known_by_their_tags(string tag, int number) => Assert.Equal(number, SceneRenderer.BallNumber(tag));
}
