using System.Numerics;
using Baize.Desktop.Rendering;

namespace Baize.Desktop.Tests;

/// <summary>The stroke the stick plays when the slider strikes, frame by frame without a window.</summary>
public sealed class CueStrokeTests
{
    private static readonly CueStroke.Pose Pulled = new(new Vector2(-2.9f, -0.69f), Vector2.UnitX, 1.2f, 0.4f, 4.8f, 0);

    [Fact]
    public void A_drawn_back_stick_that_vanishes_comes_forward_to_the_ball_then_fades()
    {
        var s = new CueStroke();
        s.BeginFrame();
        s.Seen(Pulled, 1.00f);
        Assert.Null(s.Current(1.00f));
        // The release puts the stick back for a frame, then the strike hides it.
        s.BeginFrame();
        s.Seen(Pulled with { Pull = 0f }, 1.016f);
        Assert.Null(s.Current(1.016f));
        s.BeginFrame();
        var first = s.Current(1.032f);
        Assert.NotNull(first);
        Assert.Equal(1.2f, first.Value.Pose.Pull, 3);
        s.BeginFrame();
        var hit = s.Current(1.032f + CueStroke.ForwardSeconds);
        Assert.Equal(-0.4f + 0.19f, hit!.Value.Pose.Pull, 3); // the tip at the ball
        Assert.Equal(1f, hit.Value.Opacity, 3);
        s.BeginFrame();
        Assert.InRange(s.Current(1.032f + CueStroke.ForwardSeconds + CueStroke.FadeSeconds / 2)!.Value.Opacity, 0.4f, 0.6f);
        s.BeginFrame();
        Assert.Null(s.Current(1.032f + CueStroke.ForwardSeconds + CueStroke.FadeSeconds + 0.01f));
    }

    [Theory]
    [InlineData(0f, 0.05f)]  // never drawn back: vanishing at a turn's end is no strike
    [InlineData(1.2f, 1.0f)] // drawn back long ago, then put back: no strike either
    public void A_stick_that_was_not_just_drawn_back_vanishes_without_a_stroke(float pull, float secondsLater)
    {
        var s = new CueStroke();
        s.BeginFrame();
        s.Seen(Pulled with { Pull = pull }, 1f);
        s.Current(1f);
        s.BeginFrame();
        s.Seen(Pulled with { Pull = 0f }, 1f + secondsLater - 0.02f);
        s.Current(1f + secondsLater - 0.02f);
        s.BeginFrame();
        Assert.Null(s.Current(1f + secondsLater));
    }
}
