using Baize.Engine.Core;
namespace Baize.Engine.Drawing;

/// <summary>A full-width banner across the table (the match-end result), with a title and a line below.</summary>
public sealed class BannerDrawable : Drawable
{
    public BannerDrawable() => Space = DrawSpace.Screen;

    public string Title { get; set; } = "";

    public string Subtitle { get; set; } = "";

    public Color Accent { get; set; } = new Color(1, 0.84f, 0);

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float Visibility { get; set; } = 1f;
}
