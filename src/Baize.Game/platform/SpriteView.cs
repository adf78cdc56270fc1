using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Platform;

/// <summary>
/// The picture drawn for a scene object: which sprite, its tint, whether it is drawn and in what order.
/// The desktop draws it; the game only sets it.
/// </summary>
public sealed class SpriteView : Component
{
    /// <summary>Name of the sprite in the scene's sprite set (empty: none).</summary>
    public string Sprite { get; set; } = "";

    /// <summary>A downloaded picture (the platform's image handle) shown instead of a named sprite.</summary>
    public object? Picture { get; set; }

    /// <summary>Tint as red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Drawn or not (the renderer's own switch, apart from the object being active).</summary>
    public bool Visible { get; set; } = true;

    public int SortingOrder { get; set; }

    public string SortingLayer { get; set; } = "Default";

    /// <summary>0..1 share of a radial or filled image that is drawn (clocks).</summary>
    public float FillAmount { get; set; } = 1f;
}
