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
        body.isKinematic = false;
        body.constraints = BodyConstraints.FreezePositionZ;
        body.position = new Vector3(x, y, z);
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        ball.Transform.Position = body.position;
        ball.GetComponent<Baize.Game.Table.LockZPosition>()!.ballActive = true;
        ball.SetActive(true);
    }
}
