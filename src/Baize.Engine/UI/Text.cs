/*
 * Holds a label's string and style, placed by the UiRect on the same object.
 */
using Baize.Engine.Core;

namespace Baize.Engine.UI;

/// <summary>A text label.</summary>
public sealed class Text : UiElement
{
    /// <summary>
    /// UiElement defaults to true, which would let a label drawn over a sibling button swallow its
    /// clicks.
    /// </summary>
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.Black;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public override string ToString() => Content;
}
