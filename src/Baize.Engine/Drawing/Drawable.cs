using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.Drawing;

/// <summary>
/// Something the desktop draws for a scene object, described headlessly: game code sets the fields and
/// the window draws them each frame at the object's transform. Disabled or inactive means not drawn.
/// </summary>
public abstract class Drawable : Component
{
    public DrawSpace Space { get; set; } = DrawSpace.Table;

    /// <summary>Higher orders draw later (on top) within the same space.</summary>
    public int Order { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>0..1 multiplier on alpha, for fades driven by animations.</summary>
    public float Opacity { get; set; } = 1f;
}
