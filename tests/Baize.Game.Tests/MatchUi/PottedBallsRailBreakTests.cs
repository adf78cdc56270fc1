using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Tests.Net;
using Baize.Game.Tests.Table;

namespace Baize.Game.Tests.MatchUi;

/// <summary>
/// A real break on the table with the match screen's own rail: what each machine's rail shows of the
/// balls the break potted.
/// </summary>
public sealed class PottedBallsRailBreakTests
{
    public enum Machine
    {
        PracticeSeat1,
        PracticeSeat2,
        Shooter,
        /// <summary>Replays the shot and drops the balls itself before the final positions come.</summary>
        Watcher,
        /// <summary>Learns of the pots only from the shooter's final positions.</summary>
        WatcherWithoutReplay,
    }

    /// <summary>The cue ball from its spot at the rack's front ball, aimed <paramref name="dy"/> off it.</summary>
    private static void Break(TableFixture t, float strength, float dy, bool replay = false) => t.Run(() =>
    {
        var cue = t.Body(0).Position;
        var apex = Enumerable.Range(1, 15).Where(n => t.Watcher(n).BallActive).Select(n => t.Body(n).Position).MinBy(p => p.X);
        var d = Vector2.Normalize(new Vector2(apex.X - cue.X, apex.Y - cue.Y + dy));
        t.Body(0).AddForceAtPosition(new Vector3(d * strength, 0f), cue, Baize.Engine.Physics.ForceMode.Impulse);
        t.Shot.BallsInMovement = true;
        if (replay) return;
        t.Shot.DataSent = true;
        t.Shot.ShotMyTurnDone = true;
        t.Shot.CanRun = true;
    });

    private static string Down(TableFixture t, int last) =>
        string.Join(",", Enumerable.Range(1, last).Where(n => !t.Watcher(n).BallActive));

    /// <summary>The rail of <paramref name="machine"/> after the break has rested (and, online, the final positions were applied).</summary>
    private static TableFixture AfterBreak(Machine machine, GameMode mode, float strength, float dy, string expectedDown)
    {
        var last = mode == GameMode.NineBall ? 9 : 15;
        if (machine is Machine.PracticeSeat1 or Machine.PracticeSeat2)
        {
            var t = new TableFixture(mode, realRail: true,
                setup: gm => gm.OfflinePlayerTurn = machine == Machine.PracticeSeat1 ? 1 : 2);
            Assert.True(t.State.IsBreakShot);
            Break(t, strength, dy);
            Assert.True(t.TickUntil(() => t.Shot.CheckShotTimes.Count > 0, 15f));
            Assert.Equal(expectedDown, Down(t, last));
            return t;
        }

        var peers = new MatchPeers();
        foreach (var p in new[] { peers.A, peers.B }) p.Run(() => SceneObject.DontDestroyOnLoad(p.Hub.SceneObject));
        var watcher = new TableFixture(mode, realRail: true, world: peers.B.World,
            setup: gm => { gm.OfflineMode = false; gm.RoomOwner = false; });
        var shooter = new TableFixture(mode, realRail: true, world: peers.A.World, setup: gm => gm.OfflineMode = false);
        peers.Pump(3);
        watcher.Run(() =>
        {
            watcher.Shot.IsShooter = false;
            watcher.Shot.OpponentShotStart = true;
            watcher.Spawn.ArmOpponentBallStopWatch();
        });
        Assert.True(shooter.State.IsBreakShot);

        Break(shooter, strength, dy);
        if (machine == Machine.Watcher)
        {
            Break(watcher, strength, dy, replay: true);
            Assert.True(watcher.TickUntil(() => watcher.Spawn.ReplayOutcome is not null, 15f));
            Assert.Equal(expectedDown, Down(watcher, last));
        }
        Assert.True(shooter.TickUntil(() => shooter.Shot.CheckShotTimes.Count > 0, 15f));
        Assert.Equal(expectedDown, Down(shooter, last));
        peers.Pump(2);
        watcher.Tick(12);
        Assert.Equal(expectedDown, Down(watcher, last));
        Assert.Empty(peers.A.Problems);
        Assert.Empty(peers.B.Problems);
        return machine == Machine.Shooter ? shooter : watcher;
    }

    // This break sinks the 2 and the 9; the 9 ends the rack and is never listed.
    [Theory]
    [InlineData(Machine.PracticeSeat1, "ball2@-5.3", "")]
    [InlineData(Machine.PracticeSeat2, "", "ball2@5.3")]
    [InlineData(Machine.Shooter, "ball2@-5.3", "")]
    [InlineData(Machine.Watcher, "", "ball2@5.3")]
    [InlineData(Machine.WatcherWithoutReplay, "", "ball2@5.3")]
    public void A_nine_ball_potted_on_the_break_is_listed_once_for_the_player_who_broke(Machine machine, string local, string opponent)
    {
        var t = AfterBreak(machine, GameMode.NineBall, 8f, 0.02f, "2,9");
        var rail = t.MatchRail!;
        Assert.Equal(local, t.Run(() => Rail.Slots(rail.P1Slots)));
        Assert.Equal(opponent, t.Run(() => Rail.Slots(rail.P2Slots)));
        Assert.Equal(1, t.Run(() => t.World.Scenes.ActiveScene.Objects.Count(o => o.Name == "BallPicture")));
    }

    // This break sinks the 3 and the 10 before the groups are known: every machine remembers them for the
    // rows to come and lists nothing as 9-ball.
    [Theory]
    [InlineData(Machine.PracticeSeat1)]
    [InlineData(Machine.PracticeSeat2)]
    [InlineData(Machine.Shooter)]
    [InlineData(Machine.Watcher)]
    [InlineData(Machine.WatcherWithoutReplay)]
    public void An_eight_ball_potted_on_the_break_waits_for_the_groups(Machine machine)
    {
        var t = AfterBreak(machine, GameMode.EightBall, 3f, 0f, "3,10");
        var rail = t.MatchRail!;
        Assert.Equal([2], rail.RemovedBallsSolid);
        Assert.Equal([9], rail.RemovedBallsStriped);
        Assert.Empty(rail.P1Slots);
        Assert.Empty(rail.P2Slots);
        Assert.Equal(0, t.Run(() => t.World.Scenes.ActiveScene.Objects.Count(o => o.Name == "BallPicture")));
    }
}
