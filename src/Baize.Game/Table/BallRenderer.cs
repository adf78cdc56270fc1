using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>How a ball is drawn: shown or not, its texture and its sorting layer. The desktop draws from it.</summary>
public sealed class BallRenderer : Component
{
    /// <summary>The renderer is on.</summary>
    public bool Shown = true;

    /// <summary>Texture of the "_MainTex" property: ball n uses element n − 1 of the rack's textures; -1 the cue ball's own.</summary>
    public int TextureIndex = -1;

    /// <summary>Texture name, when the rack was given names.</summary>
    public string? TextureName;

    public string SortingLayerName = "Default";
}
