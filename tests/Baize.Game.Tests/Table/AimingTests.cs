/*
 * Checks what the aiming guide shows before a shot and whether the cue ball then behaves as the
 * guide predicted. Each test builds its own ShotFixture; most clear the table and set down just
 * the balls they need, then turn the cue with AimAt. A Tick or a direct DrawGuide call brings the
 * guide up to date, and the assertions read its outcome from the cue controller. Balls and aim are
 * set before the guide is drawn, and a strike comes last, since it plays the shot the guide was
 * drawn for.
 */
using System.Numerics;
using Baize.Engine.Physics.Components;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class AimingTests
{
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(5, true, true, true)]
    [InlineData(7, false, true, true)]
    public void TheTableNumberDecidesLinesAndPocketCalls(int table, bool lines, bool callBlack, bool callAll)
    {
        // The callback presets target lines and call-all to the opposite of what the row expects,
        // so the assertions pass only if start-up derives both from the table number. Table 5, for
        // example, begins with call-all false and must end with it true.
        var f = new ShotFixture(setup: gm =>
        {
            gm.TableNumber = table;
            // What the table choice set is overridden.
            gm.ShowTargetLines = !lines;
            gm.CallPocketAll = !callAll;
        });
        Assert.Equal(lines, f.Game.ShowTargetLines);
        Assert.Equal(callBlack, f.Game.CallPocketBlack);
        Assert.Equal(callAll, f.Game.CallPocketAll);
        Assert.Equal(lines, f.Run(() => f.Cue.LineRenderer2!.Enabled && f.Cue.LineRenderer3!.Enabled));
    }

    [Fact]
    public void NineBallAimAtABallAboveTheLowestShowsTheSignAndNoPathLines()
    {
        var f = new ShotFixture(GameMode.NineBall);
        f.ClearTable();
        f.Place(0, -2f, -0.69f);
        // Ball 2 stands on the cue ball's own height, so an aim of 0 degrees meets it head-on,
        // while ball 1, the lowest, lies well off that line.
        f.Place(2, 1f, -0.69f);
        f.Place(1, 2f, 1f);
        f.Run(() => { MatchState.Current.LowestActiveBall = 1; });
        f.AimAt(0f);
        f.Tick();
        f.Run(() => f.Cue.DrawGuide());
        Assert.True(f.Run(() => f.Cue.WrongBall!.ActiveSelf));
        Assert.False(f.Cue.BallCollideFirst);
        Assert.False(f.Run(() => f.Cue.LineRenderer3!.SceneObject.ActiveSelf));

        // The aim is now about 22.9 degrees, from a rise of 1.69 over a run of 4. That line passes
        // ball 2 at about 1.17, far more than the 0.38 at which two balls touch, so ball 1 is met
        // first.
        f.AimAt(ShotPickerAngle(new Vector2(-2f, -0.69f), new Vector2(2f, 1f)));
        f.Run(() => f.Cue.DrawGuide());
        Assert.False(f.Run(() => f.Cue.WrongBall!.ActiveSelf));
        Assert.True(f.Cue.BallCollideFirst);
        Assert.True(f.Run(() => f.Cue.LineRenderer3!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(8, false)]
    public void EightBallWithTheGroupClearedOnlyTheEightIsLegal(int target, bool warned)
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, -2f, -0.69f);
        f.Place(target, 1f, -0.69f);
        f.Run(() =>
        {
            var s = MatchState.Current;
            // Three values together make the eight the legal target: groups are assigned, player 1
            // owns the solids, and seven solids are down. The row with ball 10 then aims at the
            // opponent's group and must raise the sign.
            s.PlayersHaveTypes = true;
            GameManager.Instance.OfflinePlayer1OwnSolid = true;
            s.SolidsPotted = 7;
        });
        f.AimAt(0f);
        f.Run(() => f.Cue.DrawGuide());
        Assert.Equal(warned, f.Run(() => f.Cue.WrongBall!.ActiveSelf));
        Assert.Equal(!warned, f.Cue.BallCollideFirst);
    }

    [Fact]
    public void ATouchTurnsNothingOnItsFirstFrameAndTurnsTheCueAfter()
    {
        var f = new ShotFixture();
        f.Tick(5);
        var before = f.Run(() => CueController.ZAngle(f.Cue.Cue!.Transform.Rotation));
        var press = new Vector2(640f, 600f);
        f.World.Input.BeginTouch(press);
        f.Tick();
        // The first 40 pixels of movement after the press must leave the angle equal to four
        // decimals; the next 40 must change it by enough to show at two decimals.
        f.World.Input.MovePointer(press + new Vector2(40f, 0f));
        f.Tick();
        Assert.Equal(before, f.Run(() => CueController.ZAngle(f.Cue.Cue!.Transform.Rotation)), 4);
        f.World.Input.MovePointer(press + new Vector2(80f, 0f));
        f.Tick();
        Assert.NotEqual(before, f.Run(() => CueController.ZAngle(f.Cue.Cue!.Transform.Rotation)), 2);
    }

    [Fact]
    public void ASliderReleasedAtZeroStrikesNothing()
    {
        var f = new ShotFixture();
        f.Tick(5);
        f.Strike(0);
        f.Tick(3);
        Assert.False(f.Cue.IsRolling);
        Assert.False(f.Cue.StrikeRequested);
        Assert.Equal(Vector3.Zero, f.Body(0).Velocity);
    }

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
        Assert.True(f.Cue.BallCollideFirst);
        // The guide ends at the cue ball's centre at contact, one ball diameter (0.38) short of
        // the target's centre: 1 - 0.38 = 0.62.
        Assert.Equal(1f - 0.38f, f.Cue.EndPosition.X, 3);
        f.Strike(40);
        Assert.True(f.Cue.IsRolling);
        Assert.True(f.TickUntil(() => f.State.FirstBallTouched, 5f), "first contact never judged");
        // The strength of 40 steps with a cue of power 0.
        Assert.True(f.TickUntil(() => !f.Cue.IsRolling, 30f));
        Assert.Equal(Baize.Engine.Physics.Table.TableLayers.Balls, f.Ball(0).Layer);
    }

    [Fact]
    public void AGuidedCueBallThatMeetsAnotherBallFirstStaysWhereItMetIt()
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, -2f, -0.69f);
        f.Place(1, 2f, -0.69f);
        f.Tick(5);
        f.AimAt(0f);
        f.Tick();
        Assert.True(f.Cue.BallCollideFirst);
        // The strike must come before ball 2 is placed, so that the shot still carries the
        // prediction for ball 1. Ball 2 sits 0.3 off the line, less than the 0.38 needed to pass,
        // so contact comes near x = -0.23.
        f.Strike(20);
        // A ball rolled into the line after the guide was drawn takes a thin first contact.
        f.Place(2, 0f, -0.69f + 0.3f);
        Assert.True(f.TickUntil(() => f.Body(2).Velocity != Vector3.Zero, 5f), "the cue ball never reached ball 2");
        // It glances on from where it met ball 2, never jumping to the ghost spot at 1.62.
        for (var i = 0; i < 120 && f.Ball(0).Layer != Baize.Engine.Physics.Table.TableLayers.Balls; i++)
        {
            // Position and speed are taken before the tick because they bound the next move: twice
            // the distance that speed covers in one frame, plus 0.05. A jump from about -0.23 to
            // 1.62 would far exceed it.
            var before = f.Body(0).Position;
            var speed = f.Body(0).Velocity.Length();
            f.Tick();
            var moved = Vector3.Distance(before, f.Body(0).Position);
            Assert.True(moved < speed * 2f * TableFixture.Frame + 0.05f, $"the cue ball jumped from {before} to {f.Body(0).Position}");
        }
        // The loop also ends after 120 ticks, so this confirms that it stopped because the cue
        // ball was back on the balls' layer.
        Assert.Equal(Baize.Engine.Physics.Table.TableLayers.Balls, f.Ball(0).Layer);
    }

    /// <summary>
    /// Gives the angle in degrees, counter-clockwise from +X, as AimAt is fed here; a target
    /// straight up from the start gives 90.
    /// </summary>
    private static float ShotPickerAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
}
