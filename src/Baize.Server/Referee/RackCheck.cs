using System.Numerics;
using Baize.Engine.Physics.Table;
using Baize.Game.Core;

namespace Baize.Server.Referee;

/// <summary>
/// Whether a rack is one the game lays: every ball of the game on its own spot of the game's triangle (8-ball)
/// or diamond (9-ball), laid from the table's apex, with the game's order rules (8-ball: the 8 in the middle of
/// the third column, one solid and one stripe on the back corners; 9-ball: the 1 at the apex, the 9 in the
/// middle).
/// </summary>
internal static class RackCheck
{
    /// <summary>Float slack for the same spots laid by another order of the same sums.</summary>
    private const float Tolerance = 1e-3f;

    private static readonly (int Column, int Row) _eightSpot = (2, 1);
    private static readonly (int Column, int Row)[] _backCorners = [(4, 0), (4, 4)];

    /// <summary>Null for a legal rack, else why it is not one.</summary>
    public static string? Refusal(GameMode mode, Vector3[] rack, Vector3 apex, float diameter)
    {
        foreach (var p in rack)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return "a rack spot is not a number";
            }
        }

        return mode == GameMode.NineBall ? NineBall(rack, apex, diameter) : EightBall(rack, apex, diameter);
    }

    private static string? EightBall(Vector3[] rack, Vector3 apex, float diameter)
    {
        if (rack.Length < BallNumbering.RackBallCount)
        {
            return "an 8-ball rack of fewer than fifteen balls";
        }

        // Every slot of the triangle, in the game's own layout from the apex.
        var slots = PoolRack.EightBallSlots((low, _) => low);
        var spots = PoolRack.EightBall(apex, diameter, (low, _) => low);
        var taken = new int[spots.Length];
        Array.Fill(taken, -1);
        for (var ball = 1; ball <= BallNumbering.RackBallCount; ball++)
        {
            var slot = Find(spots, rack[ball - 1]);
            if (slot < 0)
            {
                return FormattableString.Invariant($"ball {ball} at {rack[ball - 1]}, off the triangle");
            }

            if (taken[slot] >= 0)
            {
                return FormattableString.Invariant($"balls {taken[slot]} and {ball} on one spot");
            }

            taken[slot] = ball;
        }

        int BallAt((int Column, int Row) wanted) => taken[Array.IndexOf(slots, wanted)];
        if (BallAt(_eightSpot) != BallNumbering.BlackBall)
        {
            return FormattableString.Invariant($"ball {BallAt(_eightSpot)} in the 8's spot");
        }

        var a = BallAt(_backCorners[0]);
        var b = BallAt(_backCorners[1]);
        return BallNumbering.IsSolid(a) == BallNumbering.IsSolid(b)
            ? FormattableString.Invariant($"balls {a} and {b} on the back corners, not a solid and a stripe")
            : null;
    }

    private static string? NineBall(Vector3[] rack, Vector3 apex, float diameter)
    {
        var spots = PoolRack.NineBall(apex, diameter);
        if (rack.Length < spots.Length)
        {
            return "a 9-ball rack of fewer than nine balls";
        }

        var taken = new int[spots.Length];
        for (var ball = 1; ball <= spots.Length; ball++)
        {
            var slot = Find(spots, rack[ball - 1]);
            if (slot < 0)
            {
                return FormattableString.Invariant($"ball {ball} at {rack[ball - 1]}, off the diamond");
            }

            if (taken[slot] != 0)
            {
                return FormattableString.Invariant($"balls {taken[slot]} and {ball} on one spot");
            }

            taken[slot] = ball;
        }

        // The apex is ball 1's spot and the middle the 9's in the game's own diamond.
        if (taken[0] != 1)
        {
            return FormattableString.Invariant($"ball {taken[0]} at the apex");
        }

        return taken[BallNumbering.NineBall - 1] != BallNumbering.NineBall
            ? FormattableString.Invariant($"ball {taken[BallNumbering.NineBall - 1]} in the 9's spot")
            : null;
    }

    private static int Find(Vector3[] spots, Vector3 p)
    {
        for (var i = 0; i < spots.Length; i++)
        {
            if (Vector3.Distance(spots[i], p) <= Tolerance)
            {
                return i;
            }
        }

        return -1;
    }
}
