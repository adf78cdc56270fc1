/*
 * Follows one touch through press, move, rest and release. Events come first, then the reads, then
 * EndFrame, which closes the frame and clears its one-frame states; reading after EndFrame would
 * miss them.
 */
using System.Numerics;
using Baize.Engine.Input;

namespace Baize.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void ATouchBeginsMovesAndEnds_OneFrameStatesLastOneFrame()
    {
        var input = new InputState();
        input.BeginTouch(new Vector2(100, 100));
        // A report of the same position must not turn Began into Moved.
        input.MovePointer(new Vector2(100, 100)); // the desktop reports the pointer every frame
        Assert.True(input.PointerPressedThisFrame);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.EndFrame();

        input.MovePointer(new Vector2(110, 95));
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, -5), input.GetTouch(0).DeltaPosition);
        // Ten pixels to the right read as 1 on the axis, a tenth per pixel.
        Assert.Equal(1f, input.GetAxis("Mouse X"), 4);
        input.EndFrame();

        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        input.EndTouch(new Vector2(110, 95));
        input.PressBack();
        Assert.True(input.PointerReleasedThisFrame && input.BackPressed);
        input.EndFrame();

        Assert.Equal(0, input.TouchCount);
        Assert.False(input.BackPressed || input.PointerHeld);
    }
}
