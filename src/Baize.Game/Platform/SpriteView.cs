using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Platform;

/// <summary>
/// A picture drawn in the table's world (not on the screen overlay): at its object's position, seen
/// through the table camera, in sorting order. The desktop draws it; the game only sets it.
/// </summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn or not (the renderer's own switch, apart from the object being active).</summary>
    public bool Visible { get; set; } = true;

    public int SortingOrder { get; set; }

    public string SortingLayer { get; set; } = "Default";
}
