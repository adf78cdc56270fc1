using System.Numerics;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;

namespace Baize.Game.Tests.Table;

/// <summary>How the table fixtures set a ball down on the cloth at rest, in play.</summary>
public static class BallPlacement
{
    public static void PutAtRest(SceneObject ball, RigidbodyComponent body, float x, float y, float z)
    {
        body.IsKinematic = false;
        body.Constraints = BodyConstraints.FreezePositionZ;
        body.Position = new Vector3(x, y, z);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        ball.Transform.Position = body.Position;
        ball.GetComponent<Baize.Game.Table.BallWatcher>()!.BallActive = true;
        ball.SetActive(true);
    }
}
