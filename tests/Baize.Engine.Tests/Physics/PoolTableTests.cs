/*
 * Checks the pool table's built geometry, how its pockets catch struck balls, and where the two
 * opening racks put theirs. The geometry tests build a PoolTable in a fresh PhysicsWorld and query
 * it without a single step. The shot tests place the cue ball in a TableSimulation, subscribe to
 * its TriggerEntered before the strike so that no entry is missed, then run until rest and read
 * the collected tags. The rack tests need no world: they compare returned positions with the
 * geometry and finish in AssertApartAndOnTable.
 */
using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Table;

namespace Baize.Engine.Tests.Physics;

public class PoolTableTests
{
    [Fact]
    public void TheTableHasSixNamedPocketsAndTaggedCushions()
    {
        var table = PoolTable.Build(new PhysicsWorld());

        Assert.Equal(["Pot1", "Pot2", "Pot3", "Pot4", "Pot5", "Pot6"], table.PocketTriggers.Select(t => t.Tag));
        Assert.All(table.PocketTriggers, t => Assert.True(t.IsTrigger));
        Assert.Equal(6, table.Cushions.Count);
        Assert.All(table.Cushions.Concat(table.Jaws), c => Assert.Equal(PoolTable.CushionTag, c.Tag));
        Assert.Equal(0.38f, table.Geometry.BallDiameter, 5);
        Assert.Equal(-0.24f, table.Geometry.BallZ);
    }

    [Fact]
    public void ABallAtThePlayingAreaLimitsTouchesTheCushionWithoutOverlappingIt()
    {
        var table = PoolTable.Build(new PhysicsWorld());
        var g = table.Geometry;
        var mask = 1 << TableLayers.Default;
        var spots = new (Vector3 Spot, Vector3 Outward)[]
        {
            (new(g.MinBallX, -0.69f, g.BallZ), -Vector3.UnitX), (new(g.MaxBallX, -0.69f, g.BallZ), Vector3.UnitX),
            (new(-2.5f, g.MinBallY, g.BallZ), -Vector3.UnitY), (new(2.5f, g.MaxBallY, g.BallZ), Vector3.UnitY),
        };
        // The overlap probe's outer edge lies 1e-3 + R - 2e-3 = R - 1e-3 beyond the spot, so it
        // ends 0.001 short of contact. The sweep starts 0.05 back and must travel that same 0.05,
        // to three decimals.
        foreach (var (spot, outward) in spots)
        {
            // Not into the rubber at the limit (the cloth under it does not count here)...
            Assert.False(table.World.CheckSphere(spot + outward * 1e-3f, g.BallRadius - 2e-3f, mask), $"overlaps at {spot}");
            // ...and a ball backed off from it meets the cushion exactly at the limit.
            Assert.True(table.World.SphereCast(spot - outward * 0.05f, g.BallRadius, outward, 1f, out var hit, mask));
            Assert.Equal(PoolTable.CushionTag, hit.Tag);
            Assert.Equal(0.05f, hit.Distance, 3);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void ABallRolledAtAPocketDropsIntoThatPocket(int number)
    {
        var sim = new TableSimulation();
        // Pocket numbers start at 1 and the list at 0, so the list's order has to match the tags
        // Pot1 to Pot6.
        var pocket = sim.Table.Geometry.Pockets()[number - 1];
        var centre = sim.Table.Geometry.CentreSpot;
        var start = new Vector2(centre.X + 0.3f, centre.Y);
        sim.Place(0, new Vector3(start, 0f));
        var entered = new List<string>();
        sim.CueBall.TriggerEntered += c => entered.Add(c.OtherTag);
        sim.Strike(pocket.Centre - start, steps: 50);

        sim.RunUntilRest(12f);

        // Comparing the whole list also fails the test on a second entry or on a pocket touched
        // along the way.
        Assert.Equal(["Pot" + number], entered);
    }

    [Fact]
    public void ABallRunningAlongTheRailPassesTheSidePocket()
    {
        var sim = new TableSimulation();
        var g = sim.Table.Geometry;
        sim.Place(0, new Vector3(-2.5f, g.MaxBallY, 0f));
        var entered = new List<string>();
        sim.CueBall.TriggerEntered += c => entered.Add(c.OtherTag);
        sim.Strike(new Vector2(1f, 0f), steps: 50);

        sim.RunUntilRest(12f);

        // At full pull it may well run on into the corner at the rail's end, never into the side pocket.
        Assert.DoesNotContain("Pot2", entered);
        // Two endings pass: at rest more than 1 beyond the centre line, or dropped into Pot3 and
        // nothing else. Stopping short fails even when no pocket was entered.
        Assert.True(sim.CueBall.Position.X > g.CentreX + 1f || entered.SequenceEqual(["Pot3"]), "it should have rolled on past the side pocket");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void TheEightBallRackKeepsItsFixedSpots(int seed)
    {
        var g = new PoolTableGeometry();
        var d = g.BallDiameter;
        var apex = g.FootSpot;
        var spots = PoolRack.EightBall(apex, d, new Random(seed).Next);
        // Column c lies 0.9d further from the apex and starts half a diameter higher per column; k
        // counts down it. Spot(2, 1) has a Y offset of d - d = 0, on the rack's axis, and Spot(4,
        // 4) has 2d - 4d = -2d. Neighbours in adjoining columns are sqrt(0.81 + 0.25)d, about
        // 1.03d, apart.
        Vector3 Spot(int c, int k) => new(apex.X + 0.9f * d * c, apex.Y + 0.5f * d * c - d * k, apex.Z);

        Assert.Equal(Spot(4, 0), spots[0]);
        Assert.Equal(Spot(2, 1), spots[7]);
        Assert.Equal(Spot(4, 3), spots[8]);
        Assert.Equal(Spot(4, 4), spots[14]);
        Assert.Equal(15, spots.Distinct().Count());
        AssertApartAndOnTable(g, spots);
    }

    [Fact]
    public void TheNineBallDiamondPutsTheOneInFrontAndTheNineInTheMiddle()
    {
        var g = new PoolTableGeometry();
        var spots = PoolRack.NineBall(g.FootSpot, g.BallDiameter);

        Assert.Equal(g.FootSpot, spots[0]);
        // With columns 0.9d apart, 1.8d is the third column and 3.6d the fifth, both on the apex's
        // own Y.
        Assert.Equal(new Vector3(g.FootSpot.X + 1.8f * g.BallDiameter, g.FootSpot.Y, g.BallZ), spots[8]);
        Assert.Equal(new Vector3(g.FootSpot.X + 3.6f * g.BallDiameter, g.FootSpot.Y, g.BallZ), spots[7]);
        AssertApartAndOnTable(g, spots);
    }

    /// <summary>
    /// Starting j at i + 1 checks each pair once, 105 pairs for fifteen balls. The 1e-4 allows for
    /// float rounding between balls that touch.
    /// </summary>
    private static void AssertApartAndOnTable(PoolTableGeometry g, Vector3[] spots)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            Assert.True(g.InPlayingArea(new Vector2(spots[i].X, spots[i].Y)));
            for (var j = i + 1; j < spots.Length; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) >= g.BallDiameter - 1e-4f, $"spots {i} and {j} overlap");
        }
    }
}
