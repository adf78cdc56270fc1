namespace Baize.Engine.Drawing;

/// <summary>A line of text anchored at the object's position (screen space, reference pixels).</summary>
public sealed class TextDrawable : Drawable
{
    public TextDrawable() => Space = DrawSpace.Screen;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A soft dark shadow keeps text readable over the cloth.</summary>
    public bool Shadow { get; set; } = true;
}
