using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class NineBallRespotTests
{
    /// <summary>A 9-ball table with only balls 3 and 9, the 9 down in the tray, and the respot component.</summary>
    private static (TableFixture T, BallRespawnSystem Respot) Watcher()
    {
        var t = new TableFixture(GameMode.NineBall);
        t.ClearTable();
        t.Place(3, 3.5f, -0.66f);
        var respot = t.Run(() => new SceneObject("BallRespawnSystem").AddComponent<BallRespawnSystem>());
        PocketTests.Drop(t, 9, "Pot3");
        t.Tick(5);
        return (t, respot);
    }

    [Fact]
    public void ARespotOntoABallWaitsForTheShootersFreeSpotAndShovesNothing()
    {
        var (t, respot) = Watcher();
        var ball3 = t.Body(3).Position;

        // The rack spot, announced first, is taken by the 3; the shooter then sends where the 9 went.
        t.Run(() => respot.ApplyRespawnFromNetwork(new Vector3(3.62f, -0.69f, -0.24f)));
        t.Tick(10);
        Assert.Equal(ball3, t.Body(3).Position);
        Assert.False(t.Watcher(9).BallActive);

        var free = new Vector3(2.42f, -0.69f, -0.24f);
        t.Run(() => respot.ApplyRespawnFromNetwork(free));
        t.Tick(10);
        Assert.True(t.Watcher(9).BallActive);
        Assert.Equal(free, t.Body(9).Position);
        Assert.Equal(ball3, t.Body(3).Position);
        Assert.Contains(9, t.State.ActiveBalls);
    }

    [Fact]
    public void AFreeRespotPutsTheNineDownAtOnce()
    {
        var (t, respot) = Watcher();
        var spot = new Vector3(1.5f, -0.69f, -0.24f);
        t.Run(() => respot.ApplyRespawnFromNetwork(spot));
        t.Tick(10);
        Assert.True(t.Watcher(9).BallActive);
        Assert.Equal(spot, t.Body(9).Position);
    }

    /// <summary>
    /// The shooter's next shot may strike on the very next step (the referee's table often runs no step between
    /// the respot and the shot): the 9 must already be in play, where a strike's first-contact sweep sees it.
    /// </summary>
    [Fact]
    public void ARespotFromTheShooterIsInPlayBeforeTheNextStep()
    {
        var (t, respot) = Watcher();
        var spot = new Vector3(1.5f, -0.69f, -0.24f);
        t.Run(() => respot.ApplyRespawnFromNetwork(spot));
        Assert.True(t.Watcher(9).BallActive);
        Assert.Equal(spot, t.Body(9).Position);
        Assert.False(t.Body(9).IsKinematic);
        Assert.True(t.Body(9).Body.DetectCollisions);
        Assert.Equal(Vector3.Zero, t.Body(9).Velocity);
    }
}
