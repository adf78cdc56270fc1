using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>
/// Spin is where the cue strikes the ball as the shooter sees it: right is right of the aim line and top is
/// above the centre in whatever direction the cue points. Each shot is the real strike of the match scene,
/// into a cushion (of the table's rubber) laid square across the aim, or into an object ball dead ahead.
/// </summary>
public sealed class SpinFollowsCueTests
{
    private static readonly float Full = SpinController.MaxRadius / -SpinController.SpinDivisor;
    private static readonly float[] Directions = [0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f];

    /// <summary>A cushion met square-on throws a side-spun ball off to the side of its spin, the same in every direction.</summary>
    [Theory]
    [InlineData(-1f)] // right of centre: comes back to the right of the aim line
    [InlineData(1f)]  // left
    public void Side_spin_throws_to_its_side_of_the_aim_line_the_same_in_every_direction(float side)
    {
        var angles = Directions.Select(d => CushionRebound(d, new Vector3(0f, side * 0.8f * Full, 0f))).ToList();
        var straight = CushionRebound(0f, Vector3.Zero);
        Assert.True(MathF.Abs(straight) < 0.3f, $"a centre hit comes straight back, off by {straight}°");
        // Right of the aim line, seen by the shooter looking along the cue, is a positive angle here.
        foreach (var a in angles) Assert.True(a * -side > 3f, $"thrown to the spin's side: {string.Join(", ", angles.Select(x => x.ToString("0.00")))}");
        Assert.True(angles.Max() - angles.Min() < 0.5f, $"the same throw each way: {string.Join(", ", angles.Select(x => x.ToString("0.00")))}");
    }

    /// <summary>Straight into an object ball, follow runs on through along the aim and draw comes back along it.</summary>
    [Theory]
    [InlineData(-1f, 1)] // top (above the centre): follows
    [InlineData(1f, -1)] // back: draws
    public void Top_and_back_spin_act_along_the_aim_in_every_direction(float height, int way)
    {
        var runs = Directions.Select(d => AfterFullHit(d, new Vector3(0f, 0f, height * 0.8f * Full))).ToList();
        var text = string.Join(", ", runs.Select(r => $"({r.Along:0.00}, {r.Across:0.00})"));
        foreach (var (along, across) in runs)
        {
            Assert.True(along * way > 0.1f, $"the cue ball ran on (or back) along the aim: {text}");
            Assert.True(MathF.Abs(across) < 0.05f, $"and stayed on the aim line: {text}");
        }
        Assert.True(runs.Max(r => r.Along) - runs.Min(r => r.Along) < 0.05f, $"as far each way: {text}");
    }

    private const float CentreX = 0f;
    private const float CentreY = -0.65f;
    private const int Steps = 12;

    /// <summary>
    /// The cue ball at the table's middle struck at <paramref name="degrees"/> into a cushion laid square
    /// across the aim; the rebound's angle from straight back, in degrees, positive to the right of the aim.
    /// </summary>
    private static float CushionRebound(float degrees, Vector3 spin)
    {
        var f = Ready(degrees, spin, out var u);
        f.Run(() =>
        {
            var physics = PhysicsHost.Current.Physics;
            var rubber = physics.Colliders.First(c => c.Tag == PoolTable.CushionTag && c.Name?.StartsWith("Cushion", StringComparison.Ordinal) == true);
            var nose = new Vector2(CentreX, CentreY) + u * 1.0f;
            var half = f.Geometry.CushionThickness * 0.5f;
            var wall = PhysicsCollider.CreateBox(new Vector3(nose + u * half, (f.Geometry.WallTopZ + f.Geometry.WallBottomZ) * 0.5f),
                new Vector3(1.5f, half, (f.Geometry.WallBottomZ - f.Geometry.WallTopZ) * 0.5f), new Vector2(-u.Y, u.X));
            wall.Tag = PoolTable.CushionTag;
            wall.Name = "SquareCushion";
            wall.Material = rubber.Material;
            wall.NoseHeight = rubber.NoseHeight;
            physics.AddCollider(wall);
        });
        f.Strike(Steps);
        var start = new Vector2(CentreX, CentreY);
        Vector2 At() => f.Run(() => new Vector2(f.Body(0).Position.X, f.Body(0).Position.Y));
        // Back past its start: the rebound's line from the cushion is set by then (the cloth does not bend it).
        Assert.True(f.TickUntil(() => Vector2.Dot(At() - start, u) < -0.3f, 20f), "the cue ball came back off the cushion");
        var back = At() - (start + u * (1.0f - f.Geometry.BallRadius));
        var right = new Vector2(u.Y, -u.X);
        return MathF.Atan2(Vector2.Dot(back, right), -Vector2.Dot(back, u)) * 180f / MathF.PI;
    }

    /// <summary>Firmly straight at an object ball just ahead; where the cue ball rests, along and across the aim from the contact.</summary>
    private static (float Along, float Across) AfterFullHit(float degrees, Vector3 spin)
    {
        var f = Ready(degrees, spin, out var u);
        var contact = new Vector2(CentreX, CentreY) + u * 0.3f;
        var target = contact + u * (2f * f.Geometry.BallRadius);
        f.Place(1, target.X, target.Y);
        f.Run(() => f.Ball(1).SetActive(true));
        f.Run(() => f.Ball(1).GetComponent<BallWatcher>()!.BallActive = true);
        f.Strike(Steps);
        Vector2 At() => f.Run(() => new Vector2(f.Body(0).Position.X, f.Body(0).Position.Y));
        Assert.True(f.TickUntil(() => f.Run(() => f.Body(0).Velocity.Length() < 1e-3f && f.Body(1).Velocity.Length() < 1e-3f), 30f), "the balls came to rest");
        var d = At() - contact;
        return (Vector2.Dot(d, u), Vector2.Dot(d, new Vector2(u.Y, -u.X)));
    }

    private static ShotFixture Ready(float degrees, Vector3 spin, out Vector2 u)
    {
        var f = new ShotFixture();
        f.ClearTable();
        f.Place(0, CentreX, CentreY);
        f.AimAt(degrees);
        f.Tick();
        var a = f.Run(() => f.Cue.AimDirection());
        u = Vector2.Normalize(new Vector2(a.X, a.Y));
        var want = degrees * MathF.PI / 180f;
        Assert.True(Vector2.Distance(u, new Vector2(MathF.Cos(want), MathF.Sin(want))) < 1e-3f, $"aimed at {degrees}°, got {u}");
        f.Run(() => f.Cue.SetSpin(spin));
        return f;
    }
}
