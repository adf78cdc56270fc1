/*
 * Searches frame by frame for a ball-free spot and moves the cue ball onto it. FindNewPosition
 * stops the cue ball, puts the probe on the centre spot and sets FindNew; Update then shifts the
 * probe while TriggerCollides holds and places the ball once it clears. The trigger callbacks keep
 * that flag from a count of overlapping balls.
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
public sealed class CueBallSpotProbe : Component
{
    public static readonly float MinPlaceX = CueController.MinPlaceX;

    private static readonly PoolTableGeometry _standardTable = new();

    public SceneObject? BallHand;
    public bool TriggerCollides = true;
    public bool FindNew;
    public Vector3 NewPos;

    private int _overlaps;

    public void FindNewPosition()
    {
        if (GameManager.Instance.WhiteBall?.GetComponent<RigidbodyComponent>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Constraints = BodyConstraints.FreezePositionZ;
        }
        NewPos = _standardTable.CentreSpot;
        Transform.Position = NewPos;
        FindNew = true;
    }

    protected override void Update()
    {
        if (!FindNew) return;
        if (TriggerCollides)
        {
            NewPos.X -= 0.1f;
            // The scan runs toward −x in steps of 0.1; past MinPlaceX the next row starts at x 0,
            // 0.2 higher in y.
            if (NewPos.X < MinPlaceX)
            {
                NewPos.X = 0f;
                NewPos.Y += 0.2f;
            }
            Transform.Position = NewPos;
            return;
        }
        // Cleared before the null check, so the search ends even with no cue ball to place.
        FindNew = false;
        if (GameManager.Instance.WhiteBall is not { } white) return;
        if (white.GetComponent<RigidbodyComponent>() is { } body) body.Position = NewPos;
        white.Transform.Position = NewPos;
        if (white.GetComponent<BallWatcher>() is { } lz) lz.BallActive = true;
        white.SetActive(true);
        if (BallHand is not null) BallHand.Transform.Position = new Vector3(NewPos.X, NewPos.Y, BallHand.Transform.Position.Z);
    }

    protected override void OnTriggerEnter(ContactInfo contact)
    {
        if (!contact.OtherTag.Contains(BallTags.BallPrefix, StringComparison.Ordinal)) return;
        Log.Info("Trigger enter");
        _overlaps++;
        TriggerCollides = true;
    }

    protected override void OnTriggerExit(ContactInfo contact)
    {
        if (!contact.OtherTag.Contains(BallTags.BallPrefix, StringComparison.Ordinal)) return;
        Log.Info("Trigger exit");
        // With two balls touched, leaving one gives 1 and the probe still counts as blocked; the
        // floor of 0 absorbs an exit without a counted enter.
        _overlaps = Math.Max(0, _overlaps - 1);
        TriggerCollides = _overlaps > 0;
    }
}
