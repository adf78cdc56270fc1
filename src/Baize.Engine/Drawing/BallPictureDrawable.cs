namespace Baize.Engine.Drawing;

/// <summary>A flat picture of one ball (the rails and the return tray), number 0..15.</summary>
public sealed class BallPictureDrawable : Drawable
{
    public BallPictureDrawable() => Space = DrawSpace.Screen;

    public int Number { get; set; } = 1;

    public float Radius { get; set; } = 16f;

    /// <summary>0..1, for the shrink of a ball leaving the rail.</summary>
    public float Scale { get; set; } = 1f;
}
