/*
 * Finds a free place for the cue ball by moving this object over the table as a probe.
 * findNewPosition stops the ball and starts the scan at the centre spot; each later Update takes
 * one step while triggerCollides is set, and otherwise sets the ball down and ends the scan. The
 * trigger callbacks keep that flag current by counting the balls the probe overlaps.
 */
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// A trigger probe that walks the re-spot scan until it overlaps no ball, then puts the cue ball there.
/// The shot controller's own scan is the one the match uses; this probe is kept for scenes that want it.
/// </summary>
public sealed class FindNewWhiteBallPosition : Component
{
    public static readonly float MIN_PLACE_X = CueController.MIN_PLACE_X;

    private static readonly PoolTableGeometry StandardTable = new();

    public SceneObject? ballHand;
    public bool triggerCollides = true;
    public bool findNew;
    public Vector3 newPos;

    private int _overlaps;

    public void findNewPosition()
    {
        if (GameManager.Instance.whiteBall?.GetComponent<RigidbodyComponent>() is { } body)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            // LockZPosition.Sink clears the constraints when the ball drops, so the depth is
            // locked again here.
            body.constraints = BodyConstraints.FreezePositionZ;
        }
        newPos = StandardTable.CentreSpot;
        Transform.Position = newPos;
        findNew = true;
    }

    protected override void Update()
    {
        if (!findNew) return;
        if (triggerCollides)
        {
            newPos.X -= 0.1f;
            // A row runs towards negative X; past the limit, the next one starts at X 0, 0.2
            // further along Y.
            if (newPos.X < MIN_PLACE_X)
            {
                newPos.X = 0f;
                newPos.Y += 0.2f;
            }
            Transform.Position = newPos;
            return;
        }
        findNew = false;
        if (GameManager.Instance.whiteBall is not { } white) return;
        if (white.GetComponent<RigidbodyComponent>() is { } body) body.position = newPos;
        white.Transform.Position = newPos;
        // LockZPosition.HideCueBallLater gives up when this is set, so a hide still pending from
        // the drop does not take the ball away again.
        if (white.GetComponent<LockZPosition>() is { } lz) lz.ballActive = true;
        white.SetActive(true);
        if (ballHand is not null) ballHand.Transform.Position = new Vector3(newPos.X, newPos.Y, ballHand.Transform.Position.Z);
    }

    protected override void OnTriggerEnter(ContactInfo contact)
    {
        if (!contact.OtherTag.Contains(BallTags.BALL_PREFIX, StringComparison.Ordinal)) return;
        Log.Info("Trigger enter");
        _overlaps++;
        triggerCollides = true;
    }

    protected override void OnTriggerExit(ContactInfo contact)
    {
        if (!contact.OtherTag.Contains(BallTags.BALL_PREFIX, StringComparison.Ordinal)) return;
        Log.Info("Trigger exit");
        // Stops at zero because an unmatched exit would otherwise leave -1, and after two enters
        // and one exit the count would read 0 with a ball still touching.
        _overlaps = Math.Max(0, _overlaps - 1);
        triggerCollides = _overlaps > 0;
    }
}
