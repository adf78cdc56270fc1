/*
 * Checks where the balls stand once a table is set up, for the 8-ball triangle, the 9-ball diamond
 * and a rack that was stored beforehand. Each test builds a TableFixture, whose game mode, seed
 * and setup callback decide the rack, then reads positions and in-play flags back from it. The
 * expected spots are worked out here from the table geometry: TriangleSpot serves the 8-ball test,
 * while the 9-ball test carries its own grid.
 */
using System.Numerics;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class RackTests
{
    /// <summary>
    /// Columns count away from the apex and rows run across a column. Spot (4, 2) is absent, so the
    /// test fails if one of balls 2 to 7 lands there.
    /// </summary>
    private static readonly (int Column, int Row)[] FrontSpots =
    [
        (0, 0), (1, 0), (1, 1), (2, 0), (2, 2), (3, 0), (3, 1), (3, 2), (3, 3), (4, 1),
    ];

    /// <summary>
    /// A column is 0.9 of a ball diameter behind the one before and starts one radius further along
    /// Y; rows then step down a full diameter. Column 4 thus runs from +4r (row 0) to -4r (row 4),
    /// and (2, 1) lies on the centre line: 2r - 2r = 0.
    /// </summary>
    private static Vector3 TriangleSpot(TableFixture t, int c, int k)
    {
        var apex = t.Geometry.FootSpot;
        var r = t.Geometry.BallRadius;
        return new Vector3(apex.X + 0.9f * r * 2f * c, apex.Y + r * c - r * 2f * k, t.Geometry.BallZ);
    }

    private static void AssertAt(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void EightBallTriangleHasFixedCornersAndGroupsInTheirSpots(int seed)
    {
        var t = new TableFixture(GameMode.EightBall, seed);
        var spots = Enumerable.Range(1, 15).ToDictionary(n => n, n => t.Body(n).Position);

        AssertAt(TriangleSpot(t, 4, 0), spots[1]);
        AssertAt(TriangleSpot(t, 4, 4), spots[15]);
        AssertAt(TriangleSpot(t, 2, 1), spots[8]);
        AssertAt(TriangleSpot(t, 4, 3), spots[9]);

        var front = FrontSpots.Select(s => TriangleSpot(t, s.Column, s.Row)).ToList();
        for (var n = 2; n <= 7; n++)
            Assert.Contains(front, f => Vector3.Distance(f, spots[n]) < 1e-4f);
        // All fifteen spots are different, slightly apart, and every ball is shown and in play.
        for (var i = 1; i <= 15; i++)
        {
            Assert.True(t.Ball(i).ActiveSelf);
            Assert.True(t.Watcher(i).BallActive);
            // Neighbours in a column are exactly 2r apart, so the limit needs the 1e-3 slack for
            // rounding.
            for (var j = i + 1; j <= 15; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) > 2f * t.Geometry.BallRadius - 1e-3f, $"balls {i} and {j} overlap");
        }
        Assert.Equal("WhiteBall", t.Ball(0).Tag);
        Assert.Equal("Ball7", t.Ball(7).Tag);
        Assert.Same(t.Ball(0), t.Game.WhiteBall);
        Assert.Equal(1, t.Shot.InitWhiteBallRefsCalls);
    }

    [Fact]
    public void EightBallRackFollowsTheDraws()
    {
        // Equal seeds must give exactly equal positions; the third table shows that the seed
        // matters at all.
        var a = new TableFixture(GameMode.EightBall, 5);
        var b = new TableFixture(GameMode.EightBall, 5);
        var c = new TableFixture(GameMode.EightBall, 6);
        var rackA = Enumerable.Range(1, 15).Select(n => a.Body(n).Position).ToArray();
        Assert.Equal(rackA, Enumerable.Range(1, 15).Select(n => b.Body(n).Position));
        Assert.NotEqual(rackA, Enumerable.Range(1, 15).Select(n => c.Body(n).Position));
    }

    [Fact]
    public void NineBallDiamondHidesTheUnusedBallsAndRecordsTheSpots()
    {
        var t = new TableFixture(GameMode.NineBall);
        var apex = t.Geometry.FootSpot;
        var d = t.Geometry.BallDiameter;
        // K counts half diameters across, so neighbours in a column differ by 2. Ball 4 at (2, -2)
        // sits one diameter above the centre line and ball 9 in the middle of the diamond.
        var expected = new Dictionary<int, (int C, int K)>
        {
            [1] = (0, 0),
            [2] = (1, -1),
            [3] = (1, 1),
            [4] = (2, -2),
            [9] = (2, 0),
            [5] = (2, 2),
            [6] = (3, -1),
            [7] = (3, 1),
            [8] = (4, 0),
        };
        foreach (var (ball, (c, k)) in expected)
        {
            AssertAt(new Vector3(apex.X + 0.9f * d * c, apex.Y - 0.5f * d * k, apex.Z), t.Body(ball).Position);
            Assert.True(t.Ball(ball).ActiveSelf);
        }
        for (var n = 10; n <= 15; n++)
        {
            Assert.False(t.Ball(n).ActiveSelf);
            Assert.False(t.Watcher(n).BallActive);
        }
        var spots = t.Run(() => BallRack.NineBallInitialPositions)!;
        // One entry per ball number with the cue ball at index 0, hence 16 although only ten balls
        // are in play.
        Assert.Equal(16, spots.Length);
        Assert.Equal(t.Body(9).Position, spots[9]);
        Assert.Equal(t.Body(0).Position, spots[0]);
        Assert.Equal(Enumerable.Range(1, 9), t.State.ActiveBalls);
        Assert.Equal(1, t.Rail.NineBallSetUps);
        Assert.Equal(new byte[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0 }, t.Run(() => t.Spawn.BuildActiveFlags()));
    }

    [Fact]
    public void RackStoredBeforeTheSceneWasReadyIsPlacedAtStart()
    {
        // Index i holds ball i + 1, without the cue ball. The spots are 0.4 apart along X, unlike
        // any triangle, so a ball racked locally or in the wrong order would show up.
        var rack = Enumerable.Range(0, 15).Select(i => new Vector3(-1f + 0.4f * i, 0.5f, -0.24f)).ToArray();
        var t = new TableFixture(GameMode.EightBall, setup: gm =>
        {
            gm.RoomOwner = false;
            gm.ReceivedInitPositions = true;
            gm.InitPositions = rack;
        });
        for (var n = 1; n <= 15; n++)
        {
            Assert.Equal(rack[n - 1], t.Body(n).Position);
            Assert.True(t.Ball(n).ActiveSelf);
        }
    }

    [Fact]
    public void WithoutARackTheOtherMachineKeepsItsBallsHidden()
    {
        var t = new TableFixture(GameMode.NineBall, setup: gm => gm.RoomOwner = false);
        for (var n = 1; n <= 15; n++) Assert.False(t.Ball(n).ActiveSelf);
        // The 9-ball list and the rail are ready before the rack arrives.
        Assert.Equal(Enumerable.Range(1, 9), t.State.ActiveBalls);
        Assert.Equal(1, t.Rail.NineBallSetUps);
    }
}
