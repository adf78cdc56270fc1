/*
 * Supplies fixed colours as computed properties that hold no state, so each read builds its value
 * again. Channels are fractions from 0 to 1 in the order red, green, blue, alpha. The avatar set
 * is likewise a new twelve-entry array on each read, so a caller in a loop should keep one copy.
 */
using Baize.Engine.Core;

namespace Baize.Game.Matchmaking;

/// <summary>The palette of the menu-side screens: dark felt greens, warm wood and gold accents.</summary>
public static class ScreenColors
{
    public static Color Backdrop => new(0.04f, 0.16f, 0.11f, 1f);
    public static Color PanelDark => new(0.07f, 0.09f, 0.12f, 0.94f);
    /// <summary>
    /// Shares its red, green and blue with PanelDark and differs only in alpha, 1 against 0.94;
    /// change both together to keep the shades matched.
    /// </summary>
    public static Color PanelDarkOpaque => new(0.07f, 0.09f, 0.12f, 1f);
    public static Color Card => new(0.12f, 0.27f, 0.19f, 1f);
    public static Color Wood => new(0.42f, 0.24f, 0.11f, 1f);
    public static Color Gold => new(0.98f, 0.78f, 0.25f, 1f);
    public static Color ButtonGreen => new(0.16f, 0.62f, 0.33f, 1f);
    public static Color ButtonBlue => new(0.18f, 0.45f, 0.78f, 1f);
    public static Color ButtonGrey => new(0.32f, 0.35f, 0.4f, 1f);
    public static Color ButtonRed => new(0.75f, 0.2f, 0.2f, 1f);
    public static Color Field => new(0.95f, 0.95f, 0.93f, 1f);
    public static Color TextLight => new(0.96f, 0.96f, 0.94f, 1f);
    public static Color TextMuted => new(0.7f, 0.76f, 0.72f, 1f);
    public static Color Warning => new(1f, 0.45f, 0.35f, 1f);
    public static Color Avatar => new(0.55f, 0.6f, 0.68f, 1f);

    /// <summary>A varied, repeatable set of placeholder avatar colours for the reel.</summary>
    public static Color[] AvatarPlaceholders =>
    [
        new(0.85f, 0.33f, 0.31f), new(0.36f, 0.62f, 0.86f), new(0.95f, 0.69f, 0.25f), new(0.47f, 0.75f, 0.45f),
        new(0.66f, 0.45f, 0.8f), new(0.3f, 0.75f, 0.74f), new(0.9f, 0.5f, 0.68f), new(0.62f, 0.62f, 0.62f),
        new(0.83f, 0.55f, 0.35f), new(0.4f, 0.48f, 0.85f), new(0.7f, 0.8f, 0.3f), new(0.95f, 0.4f, 0.2f),
    ];
}
