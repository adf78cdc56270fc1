using System.Numerics;

namespace Baize.Engine.Physics.Table;

/// <summary>
/// The table's shape as data, for the physics, the renderer and the aiming guide. The frame: table in
/// x-y, +z down into the table, ball centres at z = -0.24. The playing-area limits are the lowest and
/// highest ball-centre coordinates (a ball there touches the cushion), so the cushion noses lie one
/// ball radius beyond them. The ball diameter equals the 0.38 free-spot distance: two balls are free
/// of each other exactly when they do not overlap.
/// </summary>
public sealed class PoolTableGeometry
{
    public float BallRadius { get; init; } = 0.19f;
    public float BallZ { get; init; } = -0.24f;

    public float MinBallX { get; init; } = -5.165136f;
    public float MaxBallX { get; init; } = 5.202874f;
    public float MinBallY { get; init; } = -3.097622f;
    public float MaxBallY { get; init; } = 1.804678f;

    /// <summary>Highest x of a cue ball in hand before the break has been struck.</summary>
    public float HeadLineX { get; init; } = -2.735605f;

    public Vector3 CentreSpot { get; init; } = new(0f, -0.69f, -0.24f);

    /// <summary>Where the cue ball starts the break.</summary>
    public Vector3 HeadSpot { get; init; } = new(-2.9f, -0.69f, -0.24f);

    /// <summary>Corner pocket mouth, jaw point to jaw point (about 2.1 ball diameters).</summary>
    public float CornerMouthWidth { get; init; } = 0.80f;

    /// <summary>Side pocket mouth (about 2.3 ball diameters).</summary>
    public float SideMouthWidth { get; init; } = 0.874f;

    /// <summary>How deep the jaws run from the mouth to the pocket's back.</summary>
    public float CornerPocketDepth { get; init; } = 0.75f;
    public float SidePocketDepth { get; init; } = 0.6f;

    /// <summary>Cushion rubber thickness behind the nose line, and the depth range of every wall.</summary>
    public float CushionThickness { get; init; } = 0.3f;
    public float WallTopZ { get; init; } = -0.6f;

    public float BallDiameter => 2f * BallRadius;
    public float ClothZ => BallZ + BallRadius;
    public float WallBottomZ => ClothZ;

    public float LeftCushionX => MinBallX - BallRadius;
    public float RightCushionX => MaxBallX + BallRadius;
    public float BottomCushionY => MinBallY - BallRadius;
    public float TopCushionY => MaxBallY + BallRadius;
    public float CentreX => (LeftCushionX + RightCushionX) * 0.5f;

    /// <summary>The rack's apex: the head spot mirrored about the table's middle, on the long centre line.</summary>
    public Vector3 FootSpot => new(2f * CentreX - HeadSpot.X, CentreSpot.Y, BallZ);

    /// <summary>
    /// Pockets 1 to 6: 1 the corner at low x, high y, 2 the side pocket at high y, 3 the corner at high x,
    /// high y; 4 to 6 the same along the low-y rail.
    /// </summary>
    public IReadOnlyList<TablePocket> Pockets()
    {
        var l = LeftCushionX;
        var r = RightCushionX;
        var b = BottomCushionY;
        var t = TopCushionY;
        var m = CornerMouthWidth / MathF.Sqrt(2f);
        var s = SideMouthWidth * 0.5f;
        var cx = CentreX;
        return
        [
            Corner(1, new Vector2(l, t), new Vector2(l + m, t), new Vector2(l, t - m)),
            Side(2, new Vector2(cx - s, t), new Vector2(cx + s, t), +1f),
            Corner(3, new Vector2(r, t), new Vector2(r, t - m), new Vector2(r - m, t)),
            Corner(4, new Vector2(l, b), new Vector2(l, b + m), new Vector2(l + m, b)),
            Side(5, new Vector2(cx + s, b), new Vector2(cx - s, b), -1f),
            Corner(6, new Vector2(r, b), new Vector2(r - m, b), new Vector2(r, b + m)),
        ];
    }

    /// <summary>The six cushion noses between the pockets' jaw points.</summary>
    public IReadOnlyList<TableSegment> CushionLines()
    {
        var p = Pockets();
        return
        [
            new(p[0].MouthA, p[1].MouthA),
            new(p[1].MouthB, p[2].MouthB),
            new(p[2].MouthA, p[5].MouthB),
            new(p[5].MouthA, p[4].MouthA),
            new(p[4].MouthB, p[3].MouthB),
            new(p[3].MouthA, p[0].MouthB),
        ];
    }

    /// <summary>Two jaw walls per pocket, from the mouth's ends back along the pocket's axis.</summary>
    public IReadOnlyList<TableSegment> JawLines()
    {
        var list = new List<TableSegment>();
        foreach (var pocket in Pockets())
        {
            var back = PocketAxis(pocket) * (pocket.Number is 2 or 5 ? SidePocketDepth : CornerPocketDepth);
            list.Add(new(pocket.MouthA, pocket.MouthA + back));
            list.Add(new(pocket.MouthB, pocket.MouthB + back));
        }
        return list;
    }

    /// <summary>The wall closing each pocket at the end of its jaws.</summary>
    public IReadOnlyList<TableSegment> PocketBackLines()
    {
        var list = new List<TableSegment>();
        foreach (var pocket in Pockets())
        {
            var back = PocketAxis(pocket) * (pocket.Number is 2 or 5 ? SidePocketDepth : CornerPocketDepth);
            list.Add(new(pocket.MouthA + back, pocket.MouthB + back));
        }
        return list;
    }

    /// <summary>Unit vector from the pocket's mouth into the pocket.</summary>
    public Vector2 PocketAxis(TablePocket pocket) => Vector2.Normalize(pocket.Centre - pocket.MouthCentre);

    /// <summary>Whether a ball centre lies inside the playing area (within the limits).</summary>
    public bool InPlayingArea(Vector2 centre, float tolerance = 0f) =>
        centre.X >= MinBallX - tolerance && centre.X <= MaxBallX + tolerance &&
        centre.Y >= MinBallY - tolerance && centre.Y <= MaxBallY + tolerance;

    private TablePocket Corner(int number, Vector2 corner, Vector2 jawA, Vector2 jawB)
    {
        var inward = Vector2.Normalize((jawA + jawB) * 0.5f - corner);
        // The trigger sits just behind the corner: a ball is caught a little past the mouth line.
        return new TablePocket(number, "Pot" + number, corner - inward * 0.1f, 0.22f, jawA, jawB);
    }

    private TablePocket Side(int number, Vector2 jawA, Vector2 jawB, float outwardY)
    {
        var mid = (jawA + jawB) * 0.5f;
        // Far enough back that a ball running along the rail passes the side pocket.
        return new TablePocket(number, "Pot" + number, mid + new Vector2(0f, outwardY * 0.38f), 0.2f, jawA, jawB);
    }
}
