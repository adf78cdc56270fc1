/*
 * Follows balls from the cloth into pockets and against cushions and checks what reaches the
 * rules, the rail and the log. RollInto drives a real roll through the physics, while Drop raises
 * a pocket's trigger directly, for cases where the journey does not matter. Most tests clear the
 * table first, so that no other ball can get in the way, then tick until a condition holds and
 * read the match state. Later tests strike the cue ball and use the recorded shot check as the
 * sign that the shot is over.
 */
using System.Numerics;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class PocketTests
{
    /// <summary>Rolls ball n from in front of pocket k straight into it and waits until it dropped.</summary>
    private static void RollInto(TableFixture t, int n, int pocketNumber)
    {
        // Pocket numbers run from 1 to 6 and the geometry's list from 0, so Pot1 is entry 0.
        var pocket = t.Geometry.Pockets()[pocketNumber - 1];
        var axis = t.Geometry.PocketAxis(pocket);
        // The axis points into the pocket, so subtracting it puts the ball 0.8 in front of the
        // mouth, and the velocity along it sends the ball straight in.
        var start = pocket.MouthCentre - axis * 0.8f;
        t.Place(n, start.X, start.Y);
        t.Run(() =>
        {
            t.Body(n).Velocity = new Vector3(axis * 1.2f * PoolTable.SpeedScale, 0f);
            t.Shot.BallsInMovement = true;
        });
        // Both conditions are needed: a dropped cue ball goes inactive without being marked as
        // potted, so waiting for Potted alone would time out on it.
        Assert.True(t.TickUntil(() => t.Watcher(n).Potted || !t.Watcher(n).BallActive, 3f), $"ball {n} never dropped into pocket {pocketNumber}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void ABallRolledIntoAPocketReachesTheRulesWithThatPocket(int pocketNumber)
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        RollInto(t, 3, pocketNumber);

        Assert.True(t.Log.Contains("TRIGGER: Pot" + pocketNumber));
        Assert.True(t.Log.Contains("POT"));
        var s = t.State;
        Assert.True(s.ValidPot);
        Assert.Equal(1, s.ValidPotsCount);
        Assert.Equal(1, s.SolidsPotted);
        Assert.True(s.TurnPottedSolid);
        Assert.True(t.Watcher(3).Potted);
        Assert.False(t.Watcher(3).BallActive);
        // The rail counts from zero: ball 3 is entry 2.
        Assert.Equal(new[] { 2 }, t.Rail.Hidden);
        // The ball sinks into the pocket instead of staying on the cloth.
        t.TickSeconds(0.5);
        // Z grows downwards into the pocket, so a larger Z than that of a ball resting on the
        // cloth means it has sunk.
        Assert.True(t.Body(3).Position.Z > t.Geometry.ClothZ + t.Geometry.BallRadius);
    }

    /// <summary>
    /// Ball 1 goes into pocket 2 both times. Calling 2 makes it a valid pot, calling 5 does not,
    /// yet the ball leaves the active list either way.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 5, false)]
    public void NineBallWithEveryShotCalledCreditsOnlyTheCalledPocket(int pocket, int called, bool credited)
    {
        var t = new TableFixture(GameMode.NineBall, setup: gm => gm.CallPocketAll = true);
        t.Run(() => MatchState.Current.CalledPocketId = called);
        t.ClearTable();
        RollInto(t, 1, pocket);

        var s = t.State;
        Assert.Equal(credited, s.ValidPot);
        Assert.DoesNotContain(1, s.ActiveBalls);
    }

    [Fact]
    public void ASecondTriggerEntryOfAPottedBallDoesNothing()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        RollInto(t, 4, 1);
        // The count is taken after the real pot, so a repeated entry would show as one more line.
        var pots = t.Log.Lines.Count(l => l.Message == "POT");
        Drop(t, 4, "Pot1");
        t.Tick();
        Assert.Equal(pots, t.Log.Lines.Count(l => l.Message == "POT"));
        Assert.Equal(1, t.State.SolidsPotted);
        Assert.Single(t.Rail.Hidden);
    }

    [Fact]
    public void TheCueBallDroppingIsAFoulAndIsHiddenASecondLater()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        RollInto(t, 0, 6);
        // The moment of the drop, from which the one-second delay is measured.
        var dropped = t.Time;
        var s = t.State;
        Assert.True(s.WasFoul);
        Assert.True(s.CueBallPotted);
        // The text is compared exactly, spelling included.
        Assert.Equal("You poted cue ball", s.FaultMessage);
        Assert.True(t.Log.Contains("Disable White ball"));
        Assert.False(t.Watcher(0).Potted);

        // At about 0.9 s the ball must still be shown; 0.2 s more passes the full second, and it
        // is then hidden, kinematic and out of collisions.
        t.TickSeconds(0.9);
        Assert.True(t.Ball(0).GetComponent<Baize.Game.Table.BallRenderer>()!.Shown);
        t.TickSeconds(0.2);
        Assert.True(t.Time - dropped > 1.0);
        Assert.False(t.Ball(0).GetComponent<Baize.Game.Table.BallRenderer>()!.Shown);
        Assert.True(t.Body(0).IsKinematic);
        Assert.False(t.Body(0).Body.DetectCollisions);
    }

    [Fact]
    public void ACueBallReSpottedWithinTheSecondStaysVisibleAndSolid()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        RollInto(t, 0, 3);
        t.TickSeconds(0.5);
        t.Run(() =>
        {
            // What the re-spot does with the ball.
            t.Watcher(0).CancelPendingWhiteDeactivation();
            t.Watcher(0).BallActive = true;
        });
        t.Place(0, 0f, -0.69f);
        // This runs to about 2 s after the drop, well past the moment the hide was due.
        t.TickSeconds(1.5);

        Assert.True(t.Ball(0).GetComponent<Baize.Game.Table.BallRenderer>()!.Shown);
        Assert.False(t.Body(0).IsKinematic);
        Assert.True(t.Body(0).Body.DetectCollisions);
        Assert.Equal(new Vector2(0f, -0.69f), new Vector2(t.Body(0).Position.X, t.Body(0).Position.Y));
    }

    [Fact]
    public void FirstContactAndLaterCushionsAreReportedToTheRules()
    {
        var t = new TableFixture(GameMode.NineBall);
        t.ClearTable();
        t.Place(5, 4f, -0.69f);
        // The cue ball stands one unit short of the 5 on the same line, so the 5 is sure to be hit
        // first.
        t.Place(0, 3f, -0.69f);
        t.Strike(new Vector2(1f, 0f), 1.5f);
        Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 12f));

        var s = t.State;
        Assert.True(s.FirstBallTouched);
        Assert.Equal("Ball5", s.FirstBallContactTag);
        Assert.Equal(5, t.Watcher(0).Contacts.FirstObjectBall);
        Assert.True(s.WasFoul);
        // Clearing the table does not change the ball the rules expect: it is still the 1, so
        // touching the 5 first is a foul.
        Assert.Equal("Must hit ball 1 first", s.FaultMessage);
        Assert.True(s.BallsTouchedBand >= 1);
        Assert.Contains("Ball5", s.BallTouchBeforeStrike);
        Assert.True(t.Log.Contains("COLLISION: Ball5"));
        Assert.True(t.Log.Contains("COLLISION: bumper"));
    }

    [Fact]
    public void CushionsBeforeTheFirstContactDoNotCount()
    {
        var t = new TableFixture(GameMode.EightBall, withSounds: true);
        t.ClearTable();
        t.Place(0, -3f, -0.69f);
        // Struck away from the middle on an empty table, the cue ball can meet nothing but
        // cushions.
        t.Strike(new Vector2(-1f, 0f), 0.4f);
        Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 12f));

        Assert.True(t.Log.Contains("COLLISION: bumper"));
        Assert.False(t.State.FirstBallTouched);
        Assert.Equal(0, t.State.BallsTouchedBand);
        Assert.Empty(t.State.BallTouchBeforeStrike);
        var cushionSound = (FakeSound)t.Watcher(0).Sounds.Sources[BallSounds.Cushion]!;
        // Exactly one cushion sound is allowed, so the soft strike must reach just one rail.
        var play = Assert.Single(cushionSound.Plays);
        Assert.True(play.Volume > 0f);
    }

    [Fact]
    public void TheCueBallsContactTriggerKeepsTheListOfTouchingBalls()
    {
        var t = new TableFixture(GameMode.EightBall);
        t.ClearTable();
        t.Place(7, 0f, -0.69f);
        t.Place(0, -1f, -0.69f);
        t.Strike(new Vector2(1f, 0f), 0.2f);
        // The tag is listed while the balls touch and must go again once they part, so both waits
        // are needed, in this order.
        Assert.True(t.TickUntil(() => t.Shot.collides.Contains("Ball7"), 3f));
        Assert.True(t.TickUntil(() => t.Shot.collides.Count == 0, 3f));
    }

    /// <summary>
    /// Sends the ball a trigger entry as if it had met the pocket, without moving it: the contact
    /// uses the ball's present position and zero vectors. The pocket is looked up by object name,
    /// which equals its tag.
    /// </summary>
    internal static void Drop(TableFixture t, int n, string pocketTag) =>
        t.Run(() =>
        {
            var pocket = SceneObject.Find(pocketTag)!;
            t.World.Scenes.DispatchTriggerEnter(t.Ball(n),
                new ContactInfo(pocket, pocket.Tag, pocket.Name, t.Body(n).Position, Vector3.Zero, Vector3.Zero));
        });
}
