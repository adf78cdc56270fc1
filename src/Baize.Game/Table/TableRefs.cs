using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Table;

/// <summary>How the table's components find each other.</summary>
internal static class TableRefs
{
    public const string PottedBallsRailObject = "PotedBallsGUI";

    /// <summary>The shot controller: the session's, else any in the scene.</summary>
    public static IShotController? FindShotController() =>
        GameManager.Instance.CueController as IShotController ?? SceneObject.FindObjectOfType<IShotController>();

    public static IPottedBallsRail? FindRail() =>
        SceneObject.Find(PottedBallsRailObject)?.GetComponent<IPottedBallsRail>() ?? SceneObject.FindObjectOfType<IPottedBallsRail>();

    /// <summary>Speed as the sounds measure it: |v.x| + |v.y| + |v.z|.</summary>
    public static float SoundSpeed(System.Numerics.Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);

    /// <summary>
    /// What a ball's contact sounds measure: its sound speed times its mass. A ball of mass 1 is the
    /// reference; a lighter, livelier ball struck by the same impulse sounds as loud as that one did.
    /// </summary>
    public static float SoundMomentum(Baize.Engine.Physics.Components.RigidbodyComponent? body) =>
        body is null ? 0f : body.Mass * SoundSpeed(body.Velocity);
}
