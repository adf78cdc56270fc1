namespace Baize.Engine.UI;

/// <summary>How a partly filled image is cut (a turn clock drains radially).</summary>
public enum ImageFillMethod
{
    Horizontal,
    Vertical,
    Radial,
}
