namespace Baize.Game.Core;

/// <summary>
/// How balls are numbered everywhere (arrays, the wire, the rules): index 0 is the cue ball, index n the
/// ball numbered n. 8-ball: 1-7 solids, 8 the black, 9-15 stripes. 9-ball uses 1-9.
/// </summary>
public static class BallNumbering
{
    public const int BallCount = 16;
    public const int CueBall = 0;
    public const int BlackBall = 8;
    public const int NineBall = 9;

    /// <summary>Vectors per ball in a physics record: position, linear velocity, angular velocity.</summary>
    public const int VectorsPerBall = 3;

    /// <summary>Length of a full physics array (16 balls × 3 vectors).</summary>
    public const int PhysicsArrayLength = BallCount * VectorsPerBall;

    /// <summary>Object balls in a rack: balls 1 to 15.</summary>
    public const int RackBallCount = BallCount - 1;

    public static bool IsCueBall(int number) => number == CueBall;

    public static bool IsSolid(int number) => number is >= 1 and <= 7;

    public static bool IsStripe(int number) => number is >= 9 and <= 15;

    public static bool IsBlack(int number) => number == BlackBall;

    public static bool IsObjectBall(int number) => number is >= 1 and < BallCount;

    /// <summary>Whether the ball exists in the given rule set (9-ball racks only 1 to 9).</summary>
    public static bool IsInPlay(GameMode mode, int number) =>
        mode == GameMode.NineBall ? number is >= CueBall and <= NineBall : number is >= CueBall and < BallCount;

    /// <summary>The ball that decides the game: the 8 in 8-ball, the 9 in 9-ball.</summary>
    public static int DecidingBall(GameMode mode) => mode == GameMode.NineBall ? NineBall : BlackBall;

    /// <summary>Index of a ball's position in a physics array.</summary>
    public static int PositionIndex(int number) => number * VectorsPerBall;

    /// <summary>Index of a ball's linear velocity in a physics array.</summary>
    public static int VelocityIndex(int number) => number * VectorsPerBall + 1;

    /// <summary>Index of a ball's angular velocity in a physics array.</summary>
    public static int AngularVelocityIndex(int number) => number * VectorsPerBall + 2;
}
