namespace Baize.Engine.Drawing;

/// <summary>A full-width banner across the table (the match-end result), with a title and a line below.</summary>
public sealed class BannerDrawable : Drawable
{
    public BannerDrawable() => Space = DrawSpace.Screen;

    public string Title { get; set; } = "";

    public string Subtitle { get; set; } = "";

    public Rgba Accent { get; set; } = Rgba.Gold;

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float Visibility { get; set; } = 1f;
}
