using System.Numerics;

namespace Baize.Desktop.Rendering;

/// <summary>
/// How the 1280×720 reference screen sits in the window: scaled uniformly and centred, so any window
/// size shows the whole match screen. The game's screen is that 16:9 viewport: touches, the screen size
/// the camera and the screens map with, all refer to it, so the table and the overlay always agree.
/// </summary>
public readonly record struct ScreenFit(float Scale, Vector2 Offset, Vector2 WindowSize)
{
    public static ScreenFit For(float windowWidth, float windowHeight)
    {
        var s = MathF.Min(windowWidth / TableView.ReferenceWidth, windowHeight / TableView.ReferenceHeight);
        var offset = new Vector2((windowWidth - TableView.ReferenceWidth * s) / 2, (windowHeight - TableView.ReferenceHeight * s) / 2);
        return new ScreenFit(s, offset, new Vector2(windowWidth, windowHeight));
    }

    /// <summary>Window pixel (y down) to reference (y down).</summary>
    public Vector2 WindowToReference(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ReferenceToWindow(Vector2 reference) => reference * Scale + Offset;

    /// <summary>The game's screen in window pixels: the reference area as scaled.</summary>
    public Vector2 ViewportSize => new(TableView.ReferenceWidth * Scale, TableView.ReferenceHeight * Scale);

    /// <summary>Window pixel (y down) to the touch convention: viewport pixels with origin bottom-left, y up.</summary>
    public Vector2 WindowToTouch(Vector2 window) => new(window.X - Offset.X, ViewportSize.Y - (window.Y - Offset.Y));

    /// <summary>A screen-space drawable's position (reference, y up) to reference y down.</summary>
    public static Vector2 ScreenSpaceToReference(Vector2 p) => new(p.X, TableView.ReferenceHeight - p.Y);
}
