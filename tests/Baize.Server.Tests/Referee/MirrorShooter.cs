using System.Numerics;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;
using Baize.Game.Table;
using Baize.Net.Match;
using Baize.Server.Referee;

namespace Baize.Server.Tests.Referee;

/// <summary>
/// The honest shooter's side of a match, played on a referee table of the test's own: the game's own rack, and
/// for each shot the final positions and the turn result the shooter's table would send.
/// </summary>
internal sealed class MirrorShooter
{
    private readonly RefereeTable _table;

    public MirrorShooter(GameMode mode)
    {
        _table = new RefereeTable("mirror", mode, 1, 2);
        var (apex, diameter) = _table.RackFrame();
        Rack = mode == GameMode.EightBall
            ? PoolRack.EightBall(apex, diameter, (low, _) => low)
            // Balls 10 to 15 stay where a new table has them: all on the apex.
            : [.. PoolRack.NineBall(apex, diameter), .. Enumerable.Repeat(apex, BallNumbering.RackBallCount - BallNumbering.NineBall)];
        _table.Deliver(MatchEventCodes.InitBallPositions, Rack, 1);
    }

    /// <summary>The master's rack, element n − 1 for ball n.</summary>
    public Vector3[] Rack { get; }

    /// <summary>A spot behind the head line that no rack covers: where the break is struck from.</summary>
    public static Vector3 BreakSpot => new(CueController.HeadLineX - 0.5f, 0f, CueController.PlacedZ);

    /// <summary>A shot of the given impulse by the actor from the spot.</summary>
    public static object?[] Shot(int shooter, Vector3 from, Vector3 impulse) =>
        new ShotData { ShotPower = impulse, HitPosition = from, CueBallPosition = from, ShooterActorId = shooter }.ToObjectArray();

    /// <summary>Plays the shot on the mirror: the final positions and the turn result its honest shooter sends.</summary>
    public (object?[] Final, object?[] Turn) Play(object?[] shot, int shooter)
    {
        _table.Deliver(MatchEventCodes.ShotExecuted, shot, shooter);
        // Any final positions run the replay to its own end; that end is what the honest shooter reports.
        _table.Deliver(MatchEventCodes.BallPositionsFinal, new object?[] { new Vector3[BallNumbering.PhysicsArrayLength], new byte[BallNumbering.BallCount] }, shooter);
        var (physics, active) = _table.ReplayEnd ?? throw new InvalidOperationException("the mirror did not replay the shot");
        var judged = _table.Judged ?? throw new InvalidOperationException("the mirror did not judge the shot");
        _table.Judged = null;
        var turn = judged.Result.ToObjectArray();
        _table.Deliver(MatchEventCodes.TurnResult, turn, shooter);
        return (new object?[] { physics, active }, turn);
    }
}
