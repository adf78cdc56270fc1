using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Drawing;

namespace Baize.Desktop.Tests;

/// <summary>The real program under a virtual display: the practice screen's picture has what a player needs.</summary>
public class PracticeScreenTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The match scene in practice, whose cue and guide come from the shot controller, and the desktop's own
    /// racked table, which also fills the potted-ball rails (empty at a match's break).
    /// </summary>
    [Theory]
    [InlineData("--practice 8ball", 16, false)]
    [InlineData("--practice 9ball", 10, false)]
    [InlineData("--scene RackedTable8", 16, true)]
    public void Screenshot_shows_table_balls_slider_and_panels(string open, int balls, bool rails)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-practice-{Guid.NewGuid():N}.png");
        try
        {
            // No --mute: the test machine has no sound device, and the program must carry on silently.
            var run = DesktopProcess.Run([.. open.Split(' '), "--frames", "3", "--screenshot", path], window: true, Timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            // A missing sound device is said once, not in the sound library's many lines.
            Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING: AUDIO", run.Stderr, StringComparison.Ordinal);
            Assert.True(run.Stderr.Split('\n').Count(l => l.Contains("[Audio]", StringComparison.Ordinal)) <= 1, run.Stderr);
            var shot = Screenshot.Load(path);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            var table = new TableDrawable();
            // Both scenes look through the match camera: centre (0, -0.65), 4.5 units half height.
            var view = new TableView(new Vector2(0f, -0.65f), new Vector2(640, 360), 720 / 9f);
            Vector2 At(float x, float y) => view.ToReference(new Vector2(x, y));

            // Felt in the middle of the table (away from the balls and the guide), wood on the rails.
            var felt = At(-1f, 0.8f);
            Assert.True(shot.Share((int)felt.X - 40, (int)felt.Y - 25, (int)felt.X + 40, (int)felt.Y + 25, Screenshot.IsFelt) > 0.95, "felt in the middle");
            var railY = (int)At(0, table.ClothMax.Y + table.CushionWidth + table.RailWidth / 2).Y;
            Assert.True(shot.Share((int)At(-3, 0).X, railY - 4, (int)At(-2, 0).X, railY + 4, Screenshot.IsWood) > 0.9, "wood on the top rail");
            var sideX = (int)At(table.ClothMin.X - table.CushionWidth - table.RailWidth / 2, 0).X;
            Assert.True(shot.Share(sideX - 4, (int)At(0, 1).Y, sideX + 4, (int)At(0, -2).Y, Screenshot.IsWood) > 0.85, "wood on the head rail");

            // Every ball on the cloth, counted from the picture.
            var clothTl = At(table.ClothMin.X, table.ClothMax.Y);
            var clothBr = At(table.ClothMax.X, table.ClothMin.Y);
            var patchArea = (int)(Math.PI * Math.Pow(view.ToPixels(table.BallRadius) * 0.45, 2) * 0.5);
            Assert.Equal(balls, shot.CountBalls((int)clothTl.X, (int)clothTl.Y, (int)clothBr.X, (int)clothBr.Y, patchArea));

            // Both panels (white names on the dark top band) and the power slider's dark track.
            static bool Dark(Raylib_cs.Color c) => c.R < 45 && c.G < 50 && c.B < 60;
            Assert.True(shot.Share(80, 20, 280, 60, Screenshot.IsIvory) > 0.02, "left player's name");
            Assert.True(shot.Share(1000, 20, 1200, 60, Screenshot.IsIvory) > 0.02, "right player's name");
            Assert.True(shot.Share(36, 260, 46, 480, Dark) > 0.8, "power slider");

            // The break: the cue's light shaft behind the cue ball, and the white guide line in front of it.
            var head = At(table.Geometry.HeadSpot.X, table.Geometry.HeadSpot.Y);
            Assert.True(shot.Share((int)head.X - 120, (int)head.Y - 4, (int)head.X - 40, (int)head.Y + 4,
                c => c.R > 180 && c.G > 150 && c.B is > 90 and < 190 && c.R > c.B + 40) > 0.2, "cue shaft");
            Assert.True(shot.Share((int)head.X + 60, (int)head.Y - 3, (int)head.X + 200, (int)head.Y + 3, Screenshot.IsIvory) > 0.2, "guide line");
            if (!rails)
            {
                // The cue's butt runs under the power panel: on the stick's line the panel looks as it does a little lower down.
                var differing = 0;
                for (var x = 32; x <= 48; x++)
                    for (var dy = -3; dy <= 3; dy++)
                    {
                        var on = shot[x, (int)head.Y + dy];
                        var off = shot[x, (int)head.Y + 40 + dy];
                        if (Math.Abs(on.R - off.R) + Math.Abs(on.G - off.G) + Math.Abs(on.B - off.B) > 12) differing++;
                    }
                Assert.True(differing < 10, $"the cue shows through the power panel ({differing} pixels differ)");
                Assert.True(shot.Share(2, (int)head.Y - 2, 16, (int)head.Y + 2, c => c.R > c.B + 30) > 0.5, "the cue's butt beyond the panel (so the line is the stick's)");

                // Each player's empty rail below the table: a wooden rim round a dark trough, one for each side.
                var railCentreY = (int)At(0, -4.55f).Y;
                foreach (var (name, x0, x1) in new[] { ("left", (int)At(-5.3f, 0).X, (int)At(-2.3f, 0).X), ("right", (int)At(2.3f, 0).X, (int)At(5.3f, 0).X) })
                {
                    Assert.True(shot.Share(x0, railCentreY - 4, x1, railCentreY + 4, c => c.R < 40 && c.G < 34 && c.B < 30) > 0.4, $"{name} rail's dark trough");
                    Assert.True(shot.Share(x0, railCentreY - 26, x1, railCentreY + 26, c => c.R is > 70 and < 130 && c.G is > 40 and < 85 && c.B < 55 && c.R > c.B + 40) > 0.05, $"{name} rail's wooden rim");
                }
                // Nothing of the rails in the middle, under the foot of the table.
                Assert.True(shot.Share(600, railCentreY - 4, 680, railCentreY + 4, c => c.R < 40 && c.G < 34 && c.B < 30 && c.R > c.B) < 0.2, "the rails stop short of the middle");
                return;
            }

            // The rails' coloured balls below the table.
            static bool Coloured(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90;
            Assert.True(shot.Share(240, 658, 500, 682, Coloured) > 0.1, "left rail balls");
            Assert.True(shot.Share(780, 658, 1040, 682, Coloured) > 0.1, "right rail balls");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A mouse holding the power handle most of the way down: the stick on the table has drawn back from the ball.</summary>
    [Fact]
    public void Holding_the_power_handle_down_draws_the_cue_back_from_the_ball()
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-pull-{Guid.NewGuid():N}.png");
        try
        {
            var view = new TableView(new Vector2(0f, -0.65f), new Vector2(640, 360), 720 / 9f);
            Vector2 At(float x, float y) => view.ToReference(new Vector2(x, y));
            // The handle rests at the panel's top (1.6 above its centre) and travels 3.2 down; this holds it at 70 %.
            var grip = At(-7.1f, -0.65f + 1.6f);
            var held = grip + new Vector2(0, 0.7f * 3.2f * view.PixelsPerUnit);
            var script = FormattableString.Invariant($"20:press:{grip.X:0},{grip.Y:0};40:move:{held.X:0},{held.Y:0}");
            var run = DesktopProcess.Run(["--practice", "8ball", "--mute", "--mouse", script, "--frames", "50", "--screenshot", path], window: true, Timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);

            var head = At(new TableDrawable().Geometry.HeadSpot.X, new TableDrawable().Geometry.HeadSpot.Y);
            static bool Shaft(Raylib_cs.Color c) => c.R > 180 && c.G > 150 && c.B is > 90 and < 190 && c.R > c.B + 40;
            // Where the tip rests (just behind the ball) is cloth now; the shaft lies about 1.1 units further back.
            Assert.True(shot.Share((int)head.X - 105, (int)head.Y - 3, (int)head.X - 45, (int)head.Y + 3, Shaft) < 0.05, "the stick left its resting place behind the ball");
            Assert.True(shot.Share((int)head.X - 105, (int)head.Y - 3, (int)head.X - 45, (int)head.Y + 3, Screenshot.IsFelt) > 0.6, "cloth where the stick rested");
            Assert.True(shot.Share((int)head.X - 250, (int)head.Y - 3, (int)head.X - 135, (int)head.Y + 3, Shaft) > 0.3, "the drawn-back shaft");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Bench_flag_prints_frame_timing_as_the_last_line()
    {
        var run = DesktopProcess.Run(["--practice", "8ball", "--bench-frames", "20", "--mute"], window: true, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var last = run.Stdout.TrimEnd().Split('\n')[^1];
        Assert.Matches(@"^frames 20 median \d+\.\d+ ms p95 \d+\.\d+ ms$", last);
    }
}
