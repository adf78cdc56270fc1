using System.Numerics;

namespace Baize.Engine.Drawing;

/// <summary>The return tray: potted balls lie in it in the order they dropped, rolling in from one end.</summary>
public sealed class BallTrayDrawable : Drawable
{
    public BallTrayDrawable() => Space = DrawSpace.Screen;

    public Vector2 Size { get; set; } = new(520, 40);

    public List<int> Balls { get; } = new();

    /// <summary>How far (0..1) the last ball has rolled toward its place.</summary>
    public float LastBallProgress { get; set; } = 1f;
}
