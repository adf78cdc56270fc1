/*
 * Plays the end of a shot between two peers, each with its own world and table, and checks what
 * the watcher's table makes of the shooter's final positions. Match builds the pair; the tests
 * then set the shot state by hand or send a raw event, and no ball is struck. Messages cross when
 * the peers are pumped, so the watcher is checked after a pump.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Tests.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Table;

/// <summary>The watcher's side of a shot's end: the shooter's final positions and the wait for its own balls to rest.</summary>
public sealed class FinalPositionsTests
{
    /// <summary>
    /// The hubs are marked to outlive scene loads before a table is built in either world. The
    /// watcher gives up the shooter's role only after the pump.
    /// </summary>
    private static (MatchPeers Peers, TableFixture Shooter, TableFixture Watcher) Match(GameMode mode)
    {
        var peers = new MatchPeers();
        foreach (var p in new[] { peers.A, peers.B }) p.Run(() => SceneObject.DontDestroyOnLoad(p.Hub.SceneObject));
        var watcher = new TableFixture(mode, world: peers.B.World, setup: gm => { gm.OfflineMode = false; gm.RoomOwner = false; });
        var shooter = new TableFixture(mode, world: peers.A.World, setup: gm => gm.OfflineMode = false);
        peers.Pump(3);
        watcher.Run(() => watcher.Shot.IsShooter = false);
        return (peers, shooter, watcher);
    }

    [Fact]
    public void TheWatcherSnapsToTheShootersFinalPositionsAndTakesPottedBallsOff()
    {
        var (peers, shooter, watcher) = Match(GameMode.EightBall);
        shooter.Place(5, 1f, 1f);
        shooter.Run(() =>
        {
            shooter.Watcher(12).BallActive = false; // potted on the shooter's table
            // Together these flags make the table look mid-shot, so ticking it reaches the
            // end-of-shot check.
            shooter.Shot.DataSent = true;
            shooter.Shot.BallsInMovement = true;
        });
        watcher.Run(() =>
        {
            watcher.Shot.OpponentShotStart = true;
            watcher.Spawn.ArmOpponentBallStopWatch();
        });
        Assert.True(shooter.TickUntil(() => shooter.Shot.CheckShotTimes.Count > 0, 1f));
        peers.Pump(2);

        Assert.Equal(shooter.Body(5).Position, watcher.Body(5).Position);
        Assert.False(watcher.Watcher(12).BallActive);
        Assert.True(watcher.Body(12).IsKinematic);
        // The rail counts from zero: ball 12 is entry 11.
        Assert.Equal(new[] { 11 }, watcher.Rail.Hidden);
        Assert.True(watcher.Spawn.AwaitingBallStop);

        // The watcher clears the opponent's shot once its own balls have rested for a while.
        Assert.True(watcher.Shot.OpponentShotStart);
        watcher.Tick(12);
        Assert.False(watcher.Shot.OpponentShotStart);
        Assert.False(watcher.Spawn.AwaitingBallStop);
    }

    [Fact]
    public void WithoutFlagsABallFarBelowTheTableCountsAsPotted()
    {
        var (peers, shooter, watcher) = Match(GameMode.NineBall);
        var positions = new Vector3[16];
        for (var n = 0; n < 16; n++) positions[n] = watcher.Body(n).Position;
        positions[3] = new Vector3(5.61f, -5f, 5.45f);
        // Three vectors a ball, 16 × 3 = 48: ball n's position goes in slot n * 3, so ball 3's is
        // slot 9, and the other slots stay zero.
        var physics = new Vector3[48];
        for (var n = 0; n < 16; n++) physics[n * 3] = positions[n];
        peers.A.RaiseRaw(Baize.Net.Match.MatchEventCodes.BallPositionsFinal, physics);
        peers.Pump(2);

        Assert.False(watcher.Watcher(3).BallActive);
        Assert.Equal(new[] { (3, false) }, watcher.Rail.NineBallPotted);
        Assert.DoesNotContain(3, watcher.State.ActiveBalls);
        // Ball 1 is still up, so losing the 3 must not move the lowest ball.
        Assert.Equal(1, watcher.State.LowestActiveBall);
        Assert.True(watcher.Watcher(4).BallActive);
    }
}
