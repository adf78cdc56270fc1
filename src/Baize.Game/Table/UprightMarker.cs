using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>Keeps the ball-in-hand marker upright: it never turns with the cue ball it sits on.</summary>
public sealed class UprightMarker : Component
{
    protected override void Update() => Transform.Rotation = Quaternion.Identity;

    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}
