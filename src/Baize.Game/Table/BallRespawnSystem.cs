using System.Collections;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>Puts a 9 that went down on a foul back near its rack spot, on the shooter and on the watcher.</summary>
public sealed class BallRespawnSystem : Component
{
    private static readonly WorldLocal<BallRespawnSystem?> _instance = new();

    public float OverlapCheckRadius = 0.38f;
    public float PositionStepX = 0.4f;
    public const int SafePositionChecks = 30;

    public static BallRespawnSystem? Instance => _instance.Value is { IsDestroyed: false } r ? r : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnEnable()
    {
        MatchEventHub.OnNineBallRespawn += HandleNineBallRespawn;
        NineBallRules.OnRespawnRequested.Add(RespawnToInitialPosition);
    }

    protected override void OnDisable()
    {
        MatchEventHub.OnNineBallRespawn -= HandleNineBallRespawn;
        NineBallRules.OnRespawnRequested.Remove(RespawnToInitialPosition);
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    /// <summary>On the shooter: ball n back at the first free spot from its rack spot toward the head.</summary>
    public void RespawnToInitialPosition(int ballNumber)
    {
        var start = GetInitialPosition(ballNumber);
        var ball = FindBallByNumber(ballNumber);
        if (ball is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[BallRespawnSystem] Ball {0} not found.", ballNumber));
            return;
        }
        var spot = FindSafePosition(start, ball);
        // The rules send the rack spot after this; a blocked spot moved the ball, so once placed the
        // watcher is told where it really went.
        StartRoutine(PlaceBall(ball, spot, tellWatcher: spot != start && !GameManager.Instance.OfflineMode));
    }

    public static Vector3 GetInitialPosition(int ballNumber)
    {
        var spots = BallRack.NineBallInitialPositions;
        return spots is not null && spots.Length > ballNumber ? spots[ballNumber] : NineBallRules.GetCentre();
    }

    public static SceneObject? FindBallByNumber(int ballNumber) => SceneObject.FindWithTag(BallTags.ForBall(ballNumber))
        ?? GameManager.Instance.Balls?.ElementAtOrDefault(ballNumber);

    /// <summary>Up to 30 checks, each 0.4 further toward −x; the spot after the last failed check is used unchecked.</summary>
    public Vector3 FindSafePosition(Vector3 start, SceneObject ball)
    {
        var spot = start;
        var limit = 2f * OverlapCheckRadius;
        for (var i = 0; i < SafePositionChecks; i++)
        {
            if (IsFree(spot, ball, limit)) return spot;
            spot = new Vector3(spot.X - PositionStepX, spot.Y, spot.Z);
        }
        return spot;
    }

    private static bool IsFree(Vector3 spot, SceneObject ball, float limit)
    {
        foreach (var other in GameManager.Instance.Balls ?? [])
        {
            if (other is null || other == ball || !other.ActiveInHierarchy || other.Tag == ball.Tag) continue;
            if (other.GetComponent<BallWatcher>() is { BallActive: false }) continue;
            var p = other.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(spot.X, spot.Y)) < limit) return false;
        }
        return true;
    }

    public void RespawnBall(SceneObject ball, Vector3 spot) => StartRoutine(PlaceBall(ball, spot, tellWatcher: false));

    /// <summary>On the watcher: the 9 goes where the shooter put it, and leaves the rail.</summary>
    public void HandleNineBallRespawn(Vector3 spot) => ApplyRespawnFromNetwork(spot);

    public void ApplyRespawnFromNetwork(Vector3 spot)
    {
        var ball = FindBallByNumber(BallNumbering.NineBall);
        if (ball is null)
        {
            Log.Warning("[BallRespawnSystem] Ball 9 not found.");
            return;
        }
        // The rules announce the rack spot before the shooter's table has looked for a free one; when a
        // ball lies there the shooter follows up with the spot the 9 really took. Put down here meanwhile,
        // the 9 would shove that ball aside on this machine alone.
        // Put down at once, not over the shooter's two steps: the next shot may strike on this table's very
        // next step (the referee's frames can run none in between), and a 9 still off the table then would be
        // left out of the strike's first-contact guide here alone.
        if (IsFree(spot, ball, 2f * OverlapCheckRadius)) PlaceAtOnce(ball, spot);
        else Log.Info("[BallRespawnSystem] Respot spot taken; waiting for the shooter's free spot.");
        // The shooter's rules put the 9 back in the list of balls on the table; so does this machine.
        NineBallRules.ReturnNineToActiveBalls();
        RemoveFromGUI(BallNumbering.NineBall);
    }

    public static void RemoveFromGUI(int ballNumber)
    {
        var rail = SceneObject.Find(TableRefs.PottedBallsRailObject)?.GetComponent<MatchUi.PottedBallsRail>()
            ?? SceneObject.FindObjectOfType<MatchUi.PottedBallsRail>();
        rail?.RemoveNineBallPottedSlot(ballNumber);
    }

    /// <summary>Three physics steps: frozen, placed and back in play, then free.</summary>
    /// <summary>The end state of <see cref="PlaceBall"/> on this very step: at rest on the spot, back in play.</summary>
    private static void PlaceAtOnce(SceneObject ball, Vector3 spot)
    {
        var body = ball.GetComponent<RigidbodyComponent>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Constraints = Baize.Engine.Physics.BodyConstraints.FreezePositionZ;
            body.Position = spot;
            // Sunk to the tray it took no part in contacts; back on the table it does from this step on.
            body.Body.DetectCollisions = true;
        }
        ball.Transform.Position = spot;
        ball.SetActive(true);
        ball.GetComponent<BallWatcher>()?.ResetPotted();
        body?.WakeUp();
    }

    private static IEnumerator PlaceBall(SceneObject ball, Vector3 spot, bool tellWatcher)
    {
        var body = ball.GetComponent<RigidbodyComponent>();
        if (body is not null)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        yield return WaitForFixedStep.Instance;
        if (body is not null)
        {
            body.Constraints = Baize.Engine.Physics.BodyConstraints.FreezePositionZ;
            body.Position = spot;
        }
        ball.Transform.Position = spot;
        ball.SetActive(true);
        ball.GetComponent<BallWatcher>()?.ResetPotted();
        yield return WaitForFixedStep.Instance;
        if (tellWatcher) MatchEventHub.Instance?.SendNineBallRespawn(spot);
        if (body is null) yield break;
        body.IsKinematic = false;
        body.WakeUp();
    }
}
