using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>
/// A shot's outcome is a function of the table and the shot alone. Between shots the players' tables run on for
/// as many steps as their frames give, the referee's for what its events leave it (a replay caught up early is
/// paid back by the frames after it), so a ball potted at the end of one shot may still be falling through its
/// pocket at the next strike on one table and long gone on another. The same table and the same shot must end
/// on the same bits whatever ran in between.
/// </summary>
public class IdleHistoryTests
{
    private const float OneStep = 0.01f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(180)]
    public void AShotAfterABallDroppedEndsOnTheSameBitsHoweverLongTheBallHadToSink(int idleSteps)
    {
        foreach (var (aim, pull) in Shots)
        {
            var settled = ShotAfterADrop(400, aim, pull);
            var early = ShotAfterADrop(idleSteps, aim, pull);
            Assert.True(settled == early, $"aim {aim} pull {pull}: {settled} / {early}");
        }
    }

    private static readonly (float Aim, int Pull)[] Shots = [(0f, 50), (3f, 37), (-7f, 58), (11f, 44), (-2f, 29), (20f, 60)];

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(180)]
    public void TheSameShotOnARestingTableEndsOnTheSameBitsWhateverRanBefore(int idleSteps)
    {
        Assert.Equal(BreakThenShot(0), BreakThenShot(idleSteps));
    }

    /// <summary>
    /// Ball 1 rolls along the head rail into the corner pocket and drops, glancing off the pocket's back a few
    /// steps later; after the idle steps the cue ball is struck along the table.
    /// </summary>
    private static string ShotAfterADrop(int idleSteps, float aim, int pull)
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, f.Geometry.HeadSpot.X, f.Geometry.HeadSpot.Y);
        f.Place(1, -5f, -2.99f);
        f.World.Tick(OneStep);
        f.Run(() => f.Body(1).Velocity = new Vector3(-1.6f, 0.1f, 0f));
        var dropped = false;
        for (var s = 0; s < 200 && !dropped; s++)
        {
            f.World.Tick(OneStep);
            dropped = f.Run(() => !f.Ball(1).GetComponent<BallWatcher>()!.BallActive);
        }
        Assert.True(dropped, "ball 1 never dropped");
        for (var s = 0; s < idleSteps; s++) f.World.Tick(OneStep);

        f.AimAt(aim);
        f.World.Tick(OneStep);
        f.Strike(pull);
        for (var s = 0; s < 3000 && f.Cue.IsRolling; s++) f.World.Tick(OneStep);
        Assert.False(f.Cue.IsRolling, "the shot never ended");
        return Bits(f);
    }

    private static string BreakThenShot(int idleSteps)
    {
        var f = new ShotFixture();
        f.Tick(5);
        f.AimAt(0.4f);
        f.Strike(60);
        for (var s = 0; s < 3000 && f.Cue.IsRolling; s++) f.World.Tick(OneStep);
        Assert.False(f.Cue.IsRolling, "the break never ended");
        for (var s = 0; s < idleSteps; s++) f.World.Tick(OneStep);
        var p = f.Body(0).Position;
        f.AimAt(MathF.Atan2(-p.Y, 4f - p.X) * 180f / MathF.PI);
        f.World.Tick(OneStep);
        f.Strike(45);
        for (var s = 0; s < 3000 && f.Cue.IsRolling; s++) f.World.Tick(OneStep);
        Assert.False(f.Cue.IsRolling, "the second shot never ended");
        return Bits(f);
    }

    /// <summary>Every ball on the table: its number, position and velocities as exact bits; which balls are off.</summary>
    private static string Bits(ShotFixture f) => f.Run(() =>
    {
        var parts = new List<string>();
        for (var n = 0; n < 16; n++)
        {
            if (f.Ball(n).GetComponent<BallWatcher>() is not { BallActive: true })
            {
                parts.Add(n + ":off");
                continue;
            }
            var b = f.Body(n);
            parts.Add(FormattableString.Invariant($"{n}:{Hex(b.Position)}:{Hex(b.Velocity)}:{Hex(b.AngularVelocity)}"));
        }
        return string.Join(" ", parts);
    });

    private static string Hex(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
}
