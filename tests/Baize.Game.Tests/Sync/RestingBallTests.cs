using System.Numerics;
using Baize.Game.Core;
using Baize.Game.Table;
using Baize.Game.Tests.Table;

namespace Baize.Game.Tests.Sync;

/// <summary>
/// A ball that comes to rest asleep inside a pocket's trigger, just past its edge: it must drop, because
/// the watcher, snapping to the same spot, has to reach the same verdict from the position alone.
/// </summary>
public sealed class RestingBallTests
{
    [Theory]
    [InlineData(GameMode.NineBall, 1, 7)]
    [InlineData(GameMode.NineBall, 5, 3)]
    [InlineData(GameMode.EightBall, 3, 12)]
    public void ABallAsleepJustInsideAPocketsTriggerDrops(GameMode mode, int pocketNumber, int ball)
    {
        var f = new ShotFixture(mode);
        var pocket = f.Geometry.Pockets()[pocketNumber - 1];
        var inward = Vector2.Normalize(pocket.MouthCentre - pocket.Centre);
        var spot = pocket.Centre + inward * (pocket.TriggerRadius + f.Geometry.BallRadius * 0.9f);
        f.Place(ball, spot.X, spot.Y);
        f.Run(() => f.Body(ball).Sleep());

        f.Tick(5);

        var lz = f.Run(() => f.Ball(ball).GetComponent<BallWatcher>()!);
        Assert.True(lz.Potted, $"ball {ball} asleep at {spot} in pocket {pocketNumber}'s trigger did not drop");
    }
}
