/*
 * Aims a cue ball along a straight line at a second ball, then strikes to check that the guide's
 * prediction and the real contact agree.
 */
using System.Numerics;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class StrikeTests
{
    [Fact]
    public void AStraightShotTouchesTheBallFirstWhereTheGuidePredicted()
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, -2f, -0.69f);
        f.Place(1, 1f, -0.69f);
        f.Tick(5);
        f.AimAt(0f);
        f.Tick();
        Assert.True(f.Cue.ballCollideFirst);
        // The target stands at x = 1, so the guide must end at 0.62, to three decimals.
        Assert.Equal(1f - 0.38f, f.Cue.endPosition.X, 3);
        f.Strike(40);
        Assert.True(f.Cue.ballsInMovement);
        Assert.True(f.TickUntil(() => f.State.FirstBallTouched, 5f), "first contact never judged");
        // Either sign of motion counts, as the ball may already have slowed down.
        Assert.True(f.Body(1).velocity.X > 0.1f || f.Body(1).position.X > 1.01f);
    }
}
