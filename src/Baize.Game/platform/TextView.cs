using Baize.Engine.Scene;

namespace Baize.Game.Platform;

/// <summary>A line of text drawn for a scene object.</summary>
public sealed class TextView : Component
{
    public string Text { get; set; } = "";
}
