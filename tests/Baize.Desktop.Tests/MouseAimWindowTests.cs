using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Engine.Drawing;

namespace Baize.Desktop.Tests;

/// <summary>
/// Aiming in a real window through its own mouse and keyboard: a scripted mouse resting above the cue
/// ball, or arrow presses, and the stick seen in the last frame lies where that aim puts it.
/// </summary>
public sealed class MouseAimWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <param name="how">"pointer": the mouse moves to rest 1.5 above the cue ball; "keys": thirty Left presses, no mouse motion.</param>
    /// <param name="stickDegrees">Where the stick lies from the ball (table degrees, y up): opposite the aim.</param>
    [Theory]
    [InlineData("pointer", 270f)]
    [InlineData("keys", 210f)]
    public void The_stick_lies_where_the_mouse_or_the_arrows_aimed(string how, float stickDegrees)
    {
        var path = Path.Combine(Path.GetTempPath(), $"baize-aim-{how}-{Guid.NewGuid():N}.png");
        try
        {
            var view = new TableView(new Vector2(0f, -0.65f), new Vector2(640, 360), 720 / 9f);
            var geometry = new TableDrawable().Geometry;
            Vector2 At(float x, float y) => view.ToReference(new Vector2(x, y));
            var head = At(geometry.HeadSpot.X, geometry.HeadSpot.Y);
            var above = At(geometry.HeadSpot.X, geometry.HeadSpot.Y + 1.5f);
            var args = new List<string> { "--practice", "8ball", "--mute", "--frames", "90", "--screenshot", path };
            // The mouse starts off the table either way; only the pointer run moves it onto the cloth.
            var mouse = how == "pointer"
                ? FormattableString.Invariant($"1:move:20,700;30:move:20,700;50:move:{above.X:0},{above.Y:0}")
                : "1:move:20,700;2:move:20,700";
            args.AddRange(["--mouse", mouse]);
            if (how == "keys") args.AddRange(["--keys", string.Join(';', Enumerable.Range(40, 30).Select(f => $"{f}:press:left"))]);

            var run = DesktopProcess.Run(args, window: true, Timeout);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);
            static bool Shaft(Raylib_cs.Color c) => c.R > 180 && c.G > 150 && c.B is > 90 and < 190 && c.R > c.B + 40;

            double Along(float degrees)
            {
                // Window y grows downward.
                var d = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), -MathF.Sin(degrees * MathF.PI / 180f));
                var hits = 0;
                var n = 0;
                for (var r = 50f; r <= 110f; r += 5f, n++)
                {
                    var p = head + d * r;
                    if (shot.Share((int)p.X - 2, (int)p.Y - 2, (int)p.X + 2, (int)p.Y + 2, Shaft) > 0.3) hits++;
                }
                return hits / (double)n;
            }
            Assert.True(Along(stickDegrees) > 0.6, $"the stick along {stickDegrees}° from the ball ({Along(stickDegrees):0.00})");
            Assert.True(Along(180f) < 0.2, $"the stick left its break position ({Along(180f):0.00})");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
