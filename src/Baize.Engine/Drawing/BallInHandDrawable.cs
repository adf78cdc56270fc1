namespace Baize.Engine.Drawing;

/// <summary>The ball-in-hand marker around the cue ball (table space): a ring with four drag arrows.</summary>
public sealed class BallInHandDrawable : Drawable
{
    public float Radius { get; set; } = 0.5f;
}
