namespace Baize.Engine.Drawing;

/// <summary>The single message line of the match screen; Visibility animates it in and out.</summary>
public sealed class MessageBubbleDrawable : Drawable
{
    public MessageBubbleDrawable() => Space = DrawSpace.Screen;

    public string Text { get; set; } = "";

    /// <summary>0 hidden .. 1 fully shown.</summary>
    public float Visibility { get; set; } = 1f;

    public float FontSize { get; set; } = 26f;
}
