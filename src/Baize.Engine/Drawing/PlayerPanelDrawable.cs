using Baize.Engine.Core;
namespace Baize.Engine.Drawing;

/// <summary>One player's panel: avatar ringed by the turn clock, name and a detail line (group, score).</summary>
public sealed class PlayerPanelDrawable : Drawable
{
    public PlayerPanelDrawable() => Space = DrawSpace.Screen;

    public string PlayerName { get; set; } = "";

    public string Detail { get; set; } = "";

    /// <summary>1 = full time left, 0 = expired.</summary>
    public float ClockFill { get; set; } = 1f;

    /// <summary>Whose turn it is: the active panel glows and its clock runs.</summary>
    public bool Active { get; set; }

    public Color AvatarColor { get; set; } = new(0.275f, 0.51f, 0.863f);

    /// <summary>Right-hand panels put the avatar on the outer (right) side.</summary>
    public bool Mirrored { get; set; }

    public float Width { get; set; } = 340f;
}
