namespace Baize.Engine.Drawing;

/// <summary>
/// One player's rail for potted balls (table space): a recessed trough with a faint slot for each ball it
/// can hold, seen even while empty. The object sits at the trough's centre; the slots run along x. A rail
/// stays put, so the desktop paints it once with the table and again only when it changes.
/// </summary>
public sealed class BallRailDrawable : Drawable
{
    public int Slots { get; set; } = 7;

    /// <summary>Distance between two slot centres, in table units.</summary>
    public float Spacing { get; set; } = 0.5f;

    /// <summary>A slot's radius, in table units (the ball pictures' size).</summary>
    public float SlotRadius { get; set; } = 0.21f;
}
