namespace Baize.Engine.Drawing;

/// <summary>A pocket-call marker over a pocket (table space): a pulsing ring to tap, filled once called.</summary>
public sealed class PocketMarkerDrawable : Drawable
{
    public float Radius { get; set; } = 0.45f;

    public bool Called { get; set; }
}
