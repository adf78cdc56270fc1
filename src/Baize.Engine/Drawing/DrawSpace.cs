namespace Baize.Engine.Drawing;

/// <summary>Where a drawable's transform position lives.</summary>
public enum DrawSpace
{
    /// <summary>The table frame: x along the table, y across, units of the physics world.</summary>
    Table,

    /// <summary>The 1280×720 reference screen, origin bottom-left, y up (the touch convention), scaled to the window.</summary>
    Screen,
}
