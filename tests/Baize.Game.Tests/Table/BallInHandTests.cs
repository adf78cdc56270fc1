/*
 * Checks where the cue ball may be set down, both by the automatic search for a free spot and by
 * the player's drag. The search tests pass ball centres straight to FindFreeSpot and need no
 * fixture. The drag tests start from InHand, which prepares the table and the match flags, and
 * then let Drag play a touch whose pixels come from Screen. The last test runs the search through
 * the cue controller and checks that the ball is fully back in play.
 */
using System.Numerics;
using Baize.Engine.Rendering;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class BallInHandTests
{
    [Fact]
    public void TheScanTakesTheFirstFreeSpotAlongItsRow()
    {
        Assert.Equal(new Vector3(0f, -0.69f, -0.24f), CueController.FindFreeSpot(0f, []));
        // A ball on the centre spot pushes the cue ball 0.4 toward the head (0.38 needed, 0.1 steps).
        var spot = CueController.FindFreeSpot(0f, [new Vector2(0f, -0.69f)]);
        // The spots at -0.1, -0.2 and -0.3 are all nearer than 0.38 to the ball, so -0.4 is the
        // first that fits.
        Assert.Equal(-0.4f, spot.X, 4);
        Assert.Equal(-0.69f, spot.Y, 4);
    }

    [Fact]
    public void ARowBlockedAllAlongContinuesAboveFromItsStartAndSixtyFailuresKeepTheLastSpot()
    {
        // Balls every 0.3 along the head half of the centre line: the whole first row is taken.
        var row = Enumerable.Range(0, 10).Select(i => new Vector2(-2.9f - 0.3f * i, -0.69f)).ToList();
        var spot = CueController.FindFreeSpot(-2.9f, row);
        // The row 0.2 above is still too close to them; the one 0.4 above is free at its start.
        Assert.Equal(-2.9f, spot.X, 4);
        // Two rows up is -0.69 + 2 * 0.2 = -0.29. On the row between, even a spot midway between
        // two balls is just 0.25 from each (0.15 across, 0.2 up), below the 0.38 needed.
        Assert.Equal(-0.29f, spot.Y, 4);

        // Everything taken: the 60th spot tried is used.
        var everywhere = new List<Vector2>();
        // The grid is much finer than a ball and spans both rows the search reaches, so no spot it
        // tries can be free.
        for (var x = -5.2f; x <= 0.1f; x += 0.05f)
            for (var y = -0.8f; y <= 0.8f; y += 0.05f) everywhere.Add(new Vector2(x, y));
        var last = CueController.FindFreeSpot(0f, everywhere);
        // 52 attempts cover the first row (0 down to -5.1), the rest lie on the second.
        Assert.Equal(-0.49f, last.Y, 4);
        // After 52 tries on the first row, 8 remain: 0, -0.1 and so on down to -0.7.
        Assert.Equal(-0.7f, last.X, 3);
    }

    private static ShotFixture InHand(bool ballsWereStruck = false)
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, -3.5f, -0.69f);
        // Ball 3 is the obstacle for the test that drags the cue ball onto another ball.
        f.Place(3, -4.2f, 0.5f);
        f.Tick(5);
        f.Run(() =>
        {
            // Set after the ticks, so the balls are already in place when the cue ball becomes
            // movable.
            MatchState.Current.HasCueInHand = true;
            MatchState.Current.BallsWereStruck = ballsWereStruck;
        });
        return f;
    }

    private static Vector2 Screen(ShotFixture f, float x, float y) => f.Run(() =>
    {
        // Projects at the height of the ball centres, z = -0.24, so that the pixel matches the
        // point on the plane the ball moves in.
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, -0.24f));
        return new Vector2(p.X, p.Y);
    });

    private static void Drag(ShotFixture f, params Vector2[] worldPoints)
    {
        var white = f.Body(0).Position;
        // The press has to land on the cue ball and gets a tick of its own before the pointer
        // moves. The touch is left down at the end, so a caller that wants the ball released must
        // end it.
        f.World.Input.BeginTouch(Screen(f, white.X, white.Y));
        f.Tick();
        foreach (var p in worldPoints)
        {
            f.World.Input.MovePointer(Screen(f, p.X, p.Y));
            f.Tick();
        }
    }

    [Theory]
    [InlineData(false, 3f, 5f, -2.735605f, 1.804678f)]
    [InlineData(true, 6f, -5f, 5.202874f, -3.097622f)]
    [InlineData(false, -7f, 0f, -5.165136f, 0f)]
    public void TheDragIsHeldInsideItsArea(bool ballsWereStruck, float toX, float toY, float expectX, float expectY)
    {
        var f = InHand(ballsWereStruck);
        // Targets lie beyond the limits, so the expected values are the limits themselves. Before
        // any ball is struck, x stops at about -2.74; afterwards the ball may go as far as 5.20.
        Drag(f, new Vector2(toX, toY));
        var p = f.Body(0).Position;
        Assert.Equal(expectX, p.X, 3);
        Assert.Equal(expectY, p.Y, 3);
        Assert.True(f.Cue.MovingWhiteBall);
        Assert.Equal(Baize.Engine.Physics.Table.TableLayers.InHand, f.Ball(0).Layer);
        Assert.Equal(!ballsWereStruck, f.Run(() => f.Cue.WhiteBallLimits!.ActiveSelf));

        f.World.Input.EndTouch(f.World.Input.PointerPosition);
        f.Tick();
        Assert.False(f.Cue.MovingWhiteBall);
        Assert.False(f.Run(() => f.Cue.WhiteBallLimits!.ActiveSelf));
        Assert.Equal(Baize.Engine.Physics.Table.TableLayers.Balls, f.Ball(0).Layer);
    }

    [Fact]
    public void DraggingOntoAnotherBallLeavesTheCueBallAtItsLastFreeSpot()
    {
        var f = InHand();
        // The first point is about 0.54 from ball 3 and is accepted. The second is 0.05 from it,
        // so the ball must stay at the first.
        Drag(f, new Vector2(-4f, 0f), new Vector2(-4.2f, 0.45f));
        var p = f.Body(0).Position;
        Assert.Equal(-4f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void WithoutBallInHandTheCueBallDoesNotMove()
    {
        var f = InHand();
        f.Run(() => MatchState.Current.HasCueInHand = false);
        Drag(f, new Vector2(-4f, 0f));
        Assert.Equal(-3.5f, f.Body(0).Position.X, 3);
        Assert.False(f.Cue.MovingWhiteBall);
    }

    [Fact]
    public void ARespotAfterAScratchPutsTheCueBallBackInPlayWithTheMarkerOnIt()
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(1, 0f, -0.69f);
        f.Run(() =>
        {
            var white = GameManager.Instance.WhiteBall!;
            // Puts the cue ball in an out-of-play state by hand: inactive, kinematic and
            // unconstrained. The respot has to undo each of these, as the assertions below check.
            white.GetComponent<BallWatcher>()!.BallActive = false;
            var body = f.Body(0);
            body.IsKinematic = true;
            body.Constraints = Baize.Engine.Physics.BodyConstraints.None;
            f.Cue.GetNewWhiteBallPosition(true);
        });
        var p = f.Body(0).Position;
        // X and Y are rounded because the search reaches them by fractional steps; Z is compared
        // exactly.
        Assert.Equal(new Vector3(-0.4f, -0.69f, -0.24f), new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), p.Z));
        Assert.False(f.Body(0).IsKinematic);
        Assert.Equal(Baize.Engine.Physics.BodyConstraints.FreezePositionZ, f.Body(0).Constraints);
        Assert.True(f.Run(() => f.Ball(0).GetComponent<BallWatcher>()!.BallActive));
        Assert.Equal(-0.4f, f.Run(() => f.Cue.BallHand!.Transform.Position.X), 3);
    }
}
