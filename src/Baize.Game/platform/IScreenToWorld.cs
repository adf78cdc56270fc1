using System.Numerics;

namespace Baize.Game.Platform;

/// <summary>The match camera's mapping from screen pixels to the table's world frame.</summary>
public interface IScreenToWorld
{
    /// <summary>The world point under <paramref name="screen"/> at world depth <paramref name="worldZ"/>.</summary>
    Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ);
}
