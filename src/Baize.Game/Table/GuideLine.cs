using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>A straight line of the aiming guide, drawn by the desktop from its two points while enabled.</summary>
public sealed class GuideLine : Component
{
    private readonly Vector3[] _points = new Vector3[2];

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 point) => _points[index] = point;
}
