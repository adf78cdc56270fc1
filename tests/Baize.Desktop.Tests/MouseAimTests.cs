using System.Numerics;
using Baize.Desktop.Rendering;
using Baize.Game.Table;

namespace Baize.Desktop.Tests;

/// <summary>
/// The mouse's aiming rule, headless, fed the way <c>MouseInput</c> feeds the window's input: the cue
/// follows the resting mouse over the cloth until a click, a drag or a fine turn holds it; a click frees
/// it again; the keys and the wheel turn it by fixed steps.
/// </summary>
public sealed class MouseAimTests
{
    private const float Frame = 1f / 60f;
    private static readonly ScreenFit Fit = ScreenFit.For(1280, 720);

    private sealed class Mouse
    {
        private readonly PracticeMouseTests.Practice _p;

        /// <summary>The window's mouse comes into play resting off the table.</summary>
        public Mouse(PracticeMouseTests.Practice practice)
        {
            _p = practice;
            _p.World.Input.Hover(Fit.WindowToTouch(new Vector2(8f, 8f)));
            _p.World.Tick(Frame);
        }

        public void Hover(Vector3 table) => Hover(_p.WindowAt(table));

        public void Hover(Vector2 window)
        {
            var touch = Fit.WindowToTouch(window);
            _p.World.Input.Hover(touch);
            _p.Move(window);
        }

        public void Click(Vector3 table)
        {
            var at = _p.WindowAt(table);
            _p.World.Input.Hover(Fit.WindowToTouch(at));
            _p.Press(at);
            _p.World.Input.Hover(Fit.WindowToTouch(at));
            _p.Release(at);
        }

        public void Drag(Vector3 from, Vector2 by)
        {
            var at = _p.WindowAt(from);
            _p.World.Input.Hover(Fit.WindowToTouch(at));
            _p.Press(at);
            for (var i = 1; i <= 10; i++)
            {
                _p.World.Input.Hover(Fit.WindowToTouch(at + by * (i / 10f)));
                _p.Move(at + by * (i / 10f));
            }
            _p.World.Input.Hover(Fit.WindowToTouch(at + by));
            _p.Release(at + by);
        }
    }

    private static float Degrees(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    private static float Toward(Vector3 from, Vector3 to) => Degrees(to - from);

    private static void AssertAngle(float expected, float actual, float tolerance, string what)
    {
        var d = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) <= tolerance, $"{what}: expected {expected:0.00}°, got {actual:0.00}°");
    }

    /// <param name="steps">What the mouse does, one letter each: h = rest over A, H = rest over B, c = click A,
    /// C = click B, d = drag on the cloth, o = rest off the table, s = spin selector open, t = finger only (no hover).</param>
    /// <param name="expect">Where the cue ends up pointing: "A", "B" or "start" (where the break set it).</param>
    [Theory]
    [InlineData("h", "A")] // the cue follows the resting mouse
    [InlineData("hH", "B")]
    [InlineData("cH", "A")] // a click holds the aim while the mouse goes on
    [InlineData("cCh", "A")] // ... the next click frees it, pointing at B, and the mouse takes it on
    [InlineData("o", "start")] // off the cloth the mouse leaves the aim alone
    [InlineData("sh", "start")] // the spin selector open: no aiming at all
    [InlineData("t", "start")] // a touch screen has no hover; only drags aim there
    public void The_cue_follows_the_resting_mouse_until_a_click_holds_it(string steps, string expect)
    {
        var p = new PracticeMouseTests.Practice();
        var mouse = new Mouse(p);
        var white = p.WhiteBall;
        var start = Degrees(p.Aim);
        var a = white + new Vector3(0f, 1.5f, 0f);
        var b = white + new Vector3(2f, -1.5f, 0f);
        foreach (var step in steps)
        {
            switch (step)
            {
                case 'h': mouse.Hover(a); break;
                case 'H': mouse.Hover(b); break;
                case 'c': mouse.Click(a); break;
                case 'C': mouse.Click(b); break;
                case 'o': mouse.Hover(new Vector2(8f, 8f)); break;
                case 's': Assert.True(p.World.Run(() => p.Cue.OpenSpinSelector())); break;
                case 't':
                    p.World.Input.Hover(null);
                    p.Move(p.WindowAt(a));
                    break;
            }
        }
        var want = expect switch { "A" => Toward(white, a), "B" => Toward(white, b), _ => start };
        AssertAngle(want, Degrees(p.Aim), 0.5f, $"after '{steps}'");
        Assert.Equal(white, p.WhiteBall);
    }

    [Fact]
    public void A_drag_turns_the_cue_as_before_and_then_holds_it()
    {
        var p = new PracticeMouseTests.Practice();
        var mouse = new Mouse(p);
        var white = p.WhiteBall;
        var before = Degrees(p.Aim);
        mouse.Drag(white + new Vector3(3f, 1f, 0f), new Vector2(-60f, 0f));
        var dragged = Degrees(p.Aim);
        Assert.True(MathF.Abs(dragged - before) > 1f, $"the drag turned the cue ({before:0.0}° → {dragged:0.0}°)");
        Assert.True(p.World.Run(() => p.Cue.AimHeld));
        mouse.Hover(white + new Vector3(0f, -1.5f, 0f));
        AssertAngle(dragged, Degrees(p.Aim), 0.01f, "the mouse after a drag");
    }

    /// <summary>Ball in hand: dragging the cue ball moves it and leaves the cue's direction alone.</summary>
    [Fact]
    public void Dragging_the_cue_ball_in_hand_does_not_aim()
    {
        var p = new PracticeMouseTests.Practice();
        var mouse = new Mouse(p);
        var white = p.WhiteBall;
        var before = Degrees(p.Aim);
        Assert.True(p.World.Run(() => Baize.Game.Core.MatchState.Current.HasCueInHand), "the break is taken from hand");
        mouse.Drag(white, new Vector2(0f, -40f));
        Assert.True(p.WhiteBall.Y > white.Y + 0.2f, $"the cue ball was dragged, now at {p.WhiteBall}");
        AssertAngle(before, Degrees(p.Aim), 0.01f, "the cue after the ball-in-hand drag");
    }

    /// <param name="keys">Arrow keys pressed in one frame (several in one frame all count).</param>
    [Theory]
    [InlineData(new[] { "left" }, 0f, false, 1f)]
    [InlineData(new[] { "left", "left", "up" }, 0f, false, 3f)]
    [InlineData(new[] { "right", "down" }, 0f, true, -0.2f)]
    [InlineData(new string[0], 2f, false, 2f)] // two wheel notches away from the player
    [InlineData(new string[0], -1f, true, -0.1f)]
    public void Arrows_and_the_wheel_turn_the_cue_by_fine_steps_and_hold_it(string[] keys, float wheel, bool shift, float degrees)
    {
        var p = new PracticeMouseTests.Practice();
        var mouse = new Mouse(p);
        var white = p.WhiteBall;
        mouse.Hover(white + new Vector3(0f, 1.5f, 0f));
        var before = Degrees(p.Aim);
        foreach (var k in keys) p.World.Input.PressKey(k);
        p.World.Input.TurnWheel(wheel);
        p.World.Input.ShiftHeld = shift;
        p.World.Tick(Frame);
        AssertAngle(before + degrees, Degrees(p.Aim), 0.01f, "the fine turn");
        mouse.Hover(white + new Vector3(2f, -1.5f, 0f));
        AssertAngle(before + degrees, Degrees(p.Aim), 0.01f, "the mouse after a fine turn");
    }
}
