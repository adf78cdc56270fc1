using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>
/// Rack spots for both games, from the apex ball's spot and the ball diameter. Columns run toward +x
/// 0.9 diameters apart (the balls sit slightly apart), rows one diameter apart.
/// </summary>
public static class PoolRack
{
    private static readonly (int Column, int Row)[] _triangleSpots =
    [
        (0, 0), (1, 0), (1, 1), (2, 0), (2, 2), (3, 0), (3, 1), (3, 2), (3, 3), (4, 1), (4, 2), (4, 3), (4, 0), (4, 4), (2, 1),
    ];

    private static readonly (int Ball, int Column, int Row)[] _diamondSpots =
    [
        (1, 0, 0), (2, 1, -1), (3, 1, 1), (4, 2, -2), (9, 2, 0), (5, 2, 2), (6, 3, -1), (7, 3, 1), (8, 4, 0),
    ];

    /// <summary>
    /// The 8-ball triangle's slots: element n − 1 is ball n's (column, row). Ball 1 and ball 15 take the
    /// back corners, the 8 the middle of the third column, the 9 the spot beside the 15; the other solids
    /// and stripes are drawn with nextInt(min, maxExclusive), in ball order, so a seed gives one rack.
    /// </summary>
    public static (int Column, int Row)[] EightBallSlots(Func<int, int, int> nextInt)
    {
        var spots = new List<(int Column, int Row)>(_triangleSpots);
        var result = new (int Column, int Row)[15];
        for (var ball = 1; ball <= 15; ball++)
        {
            var n = spots.Count;
            var i = ball switch
            {
                1 => n - 3,
                8 => n - 1,
                9 => n - 2,
                <= 7 => nextInt(0, n - 4),
                _ => n == 1 ? 0 : nextInt(0, n - 1),
            };
            result[ball - 1] = spots[i];
            spots.RemoveAt(i);
        }
        return result;
    }

    /// <summary>The 9-ball diamond's slots: each ball's (column, row), rows half a diameter apart.</summary>
    public static ReadOnlySpan<(int Ball, int Column, int Row)> NineBallSlots => _diamondSpots;

    /// <summary>The 8-ball triangle from the apex spot: element n − 1 is ball n's spot (see <see cref="EightBallSlots"/>).</summary>
    public static Vector3[] EightBall(Vector3 apex, float diameter, Func<int, int, int> nextInt)
    {
        var slots = EightBallSlots(nextInt);
        var result = new Vector3[15];
        for (var n = 0; n < 15; n++)
        {
            var (c, k) = slots[n];
            result[n] = new Vector3(apex.X + 0.9f * diameter * c, apex.Y + 0.5f * diameter * c - diameter * k, apex.Z);
        }
        return result;
    }

    /// <summary>The 9-ball diamond: element n − 1 is ball n's spot, for balls 1 to 9.</summary>
    public static Vector3[] NineBall(Vector3 apex, float diameter)
    {
        var result = new Vector3[9];
        foreach (var (ball, c, k) in _diamondSpots)
            result[ball - 1] = new Vector3(apex.X + 0.9f * diameter * c, apex.Y - 0.5f * diameter * k, apex.Z);
        return result;
    }
}
