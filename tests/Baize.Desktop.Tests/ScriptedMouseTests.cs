/*
 * Checks that a scripted mouse string gives a pointer position with press and release flags for
 * whichever frame is asked.
 */
using System.Numerics;
using Baize.Desktop.Input;

namespace Baize.Desktop.Tests;

public sealed class ScriptedMouseTests
{
    [Fact]
    public void The_pointer_travels_between_steps_and_the_button_changes_only_on_its_frames()
    {
        var m = ScriptedMouse.Parse("10:press:100,200; 20:move:200,400; 30:release:200,400");
        Assert.Equal((new Vector2(100, 200), false, false), m.At(1));
        Assert.Equal((new Vector2(100, 200), true, false), m.At(10));
        // Halfway from frame 10 to 20, so halfway from (100,200) to (200,400).
        Assert.Equal((new Vector2(150, 300), false, false), m.At(15));
        Assert.Equal((new Vector2(200, 400), false, true), m.At(30));
        Assert.Equal((new Vector2(200, 400), false, false), m.At(99));
    }
}
