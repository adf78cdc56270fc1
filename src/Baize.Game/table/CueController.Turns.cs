/*
 * Prepares the table when a turn result arrives, runs the pocket call, shows the end of the match
 * and lets the shooter place the cue ball. HandleTurnStarted picks one of two paths: a routine for
 * the shooter, which can pause until a pocket is called, or a set-up for the watcher that finishes
 * at once. With ball in hand, the shooter's path re-spots the cue ball on a free spot and sets
 * State.HasCueInHand, without which the mouse handlers do nothing. The handlers then run in the
 * order down, drag, up, and online they report each step through Hub.
 */
using System.Collections;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Platform;
using Baize.Game.Rules;

namespace Baize.Game.Table;

// Turn set-ups, pocket calling, the end of the match and ball in hand.
public sealed partial class CueController
{
    // The placement limits and spots are the standard table's; declared first so the fields below can read it.
    private static readonly PoolTableGeometry StandardTable = new();

    public static readonly float MIN_PLACE_X = StandardTable.MinBallX;
    public static readonly float HEAD_LINE_X = StandardTable.HeadLineX;
    public static readonly float MAX_PLACE_X = StandardTable.MaxBallX;
    public static readonly float MIN_PLACE_Y = StandardTable.MinBallY;
    public static readonly float MAX_PLACE_Y = StandardTable.MaxBallY;
    /// <summary>Two balls whose centres lie a diameter apart just touch.</summary>
    public static readonly float FREE_SPOT_DISTANCE = StandardTable.BallDiameter;
    /// <summary>Scan rows start on the long centre line, from the centre spot or the head spot.</summary>
    public static readonly float SCAN_START_Y = StandardTable.CentreSpot.Y;
    public static readonly float SCAN_CENTRE_X = StandardTable.CentreSpot.X;
    public static readonly float SCAN_HEAD_X = StandardTable.HeadSpot.X;
    public const float SCAN_STEP_X = 0.1f;
    public const float SCAN_STEP_Y = 0.2f;
    /// <summary>
    /// Counts tested spots over all rows together, so the scan ends even when no spot is free.
    /// </summary>
    public const int SCAN_ATTEMPTS = 60;
    public static readonly float PLACED_Z = StandardTable.BallZ;

    // ---- turn start ----------------------------------------------------------------------------

    /// <summary>Turn results applied on this phone so far (each one starts a set-up).</summary>
    public int TurnCount { get; private set; }

    /// <summary>
    /// Offline play takes the shooter's path whatever myTurn says, because both players share this
    /// device. A result that ends the match still raises TurnCount but starts no set-up.
    /// </summary>
    public void HandleTurnStarted(bool myTurn, TurnResult result)
    {
        TurnCount++;
        if (result.IsMatchOver) return;
        CountPottedFromTable();
        if (Offline || myTurn) RunShooterSetUp(result);
        else WatcherSetUp(result);
    }

    private void RunShooterSetUp(TurnResult result)
    {
        // An earlier set-up may still be waiting for a pocket call; stopping it keeps two routines
        // from changing the same turn state.
        StopRoutine(_setUp);
        _setUp = StartRoutine(ShooterSetUp(result));
    }

    private IEnumerator ShooterSetUp(TurnResult result)
    {
        // Stays false until the last line of the routine, so it covers the wait for a pocket call
        // and the ball-in-hand placement.
        ShooterReady = false;
        var gm = Gm;
        changeCueImage(Offline && gm.offlinePlayerTurn == 2 ? gm.opponentCueIndex : gm.cueIndex);
        hidePocketButtons();
        hideCalledPockets();
        cueSpinObject?.resetPositions();
        trickShotAdd = Vector3.Zero;
        isServer = true;
        ballsInMovement = false;
        canShowControllers = true;
        // Cleared before the check below, so a call left over from an earlier turn cannot end the
        // wait loop early.
        State.CalledPocket = false;
        EndGuidance();

        if (FoulDetector.PocketMustBeCalled())
        {
            canShowControllers = false;
            callPocket();
        }
        else
        {
            // Nothing has to be called, so the flag is set here and the loop below falls through
            // without waiting.
            State.CalledPocket = true;
        }
        while (!State.CalledPocket) yield return new WaitForSeconds(POCKET_CALL_POLL_SECONDS);

        canShowControllers = true;
        CancelShowControllers();
        // Tested after the wait, since the match can be decided meanwhile, for example by
        // HandleOpponentLeft; the shot controls then stay unscheduled.
        if (!State.LocalPlayerWon && !State.LocalPlayerLost)
        {
            ShowControllersAfter(CONTROLS_AFTER_TURN_SECONDS);
            PlayShotPowerAnim("MakeVisible");
        }
        PlaySound(SOUND_TURN);

        if (result.BallInHand)
        {
            ballHand?.SetActive(true);
            State.HasCueInHand = true;
            if (cue is not null)
            {
                var c = cue.Transform.Position;
                cue.Transform.Position = new Vector3(result.CueBallPosition.X, result.CueBallPosition.Y, c.Z);
            }
            MoveHandToWhiteBall();
            // Passing false starts the scan at the head spot. The position sent afterwards is read
            // from the ball, so it already includes the scan's result.
            getNewWhiteBallPosition(false);
            // The watcher's cue ball is wherever its replay or the old shooter's re-spot left it; one
            // drag position puts it where this phone's scan did.
            if (!Offline && WhiteBall is { } white) Hub?.SendWhiteBallDragging(white.Transform.Position);
        }
        _setUp = null;
        ShooterReady = true;
    }

    private void WatcherSetUp(TurnResult result)
    {
        // When this phone was the shooter, its routine could still be waiting; left running, it
        // would later set ShooterReady during the opponent's turn.
        StopRoutine(_setUp);
        _setUp = null;
        ShooterReady = false;
        CancelShowControllers();
        // The opponent's index may not fit this phone's textures: with three of them, 7 becomes 2
        // and -1 becomes 0. The inner Max keeps the upper bound at 0 for an empty array, where
        // Clamp would otherwise throw.
        changeCueImage(Math.Clamp(Gm.opponentCueIndex, 0, Math.Max(0, cueTextures.Length - 1)));
        hidePocketButtons();
        canShowControllers = true;
        hideCalledPockets();
        cueSpinObject?.resetPositions();
        isServer = false;
        EndGuidance();
        // The target starts at the cue's present rotation, so it holds no angle from an earlier
        // turn.
        if (cue is not null) _targetOpponentCueRot = cue.Transform.Rotation;
        multiplayerDataArray.Clear();
        startMovement = false;
        PlayShotPowerAnim("ShotPowerAnimation");
        ShowAllControllers();
        if (result.BallInHand) whiteBallLimits?.SetActive(true);
    }

    /// <summary>A guided shot whose predicted contact never came leaves the cue ball on its normal layer for the next one.</summary>
    private void EndGuidance()
    {
        if (WhiteBall is { Layer: TableLayers.GuidedCueBall } white) white.Layer = TableLayers.Balls;
    }

    // ---- pocket calling ------------------------------------------------------------------------

    public void callPocket()
    {
        var message = State.Mode == GameMode.NineBall ? "Call the 9-ball pocket" : "Call the 8-ball pocket";
        // A missing controller costs only the message; the buttons still appear, and the waiting
        // set-up needs them to go on.
        if (gameControllerScript is null)
            Log.Warning(Prefix + "callPocket: gameControllerScript is still null — skipping showMessage.");
        else
            gameControllerScript.showMessage(message);
        StopRoutine(_pocketCall);
        _pocketCall = StartRoutine(ShowPocketButtons());
    }

    private IEnumerator ShowPocketButtons()
    {
        var buttons = callPocketsButtons.Where(b => b is { IsDestroyed: false }).ToList();
        // Paired with buttons by index and read before the first tween, so each pulse scales from
        // the same base instead of compounding.
        var baseScales = buttons.Select(b => b.Transform.LocalScale).ToList();
        foreach (var b in buttons)
        {
            b.SetActive(true);
            var anim = b.GetComponent<Animator>();
            if (anim is not null && anim.HasState("CallPocketShowAnimation")) anim.Play("CallPocketShowAnimation");
        }
        for (var pulse = 0; pulse < 3; pulse++)
        {
            // One pulse shrinks to 0.75, swells to 1.15 and settles at 1, each tween starting
            // where the last ended. It takes about 0.18 + 0.18 + 0.09 = 0.45 seconds, so three
            // take roughly 1.35.
            yield return Tween(buttons, baseScales, 0.18f, 1f, 0.75f, 1f, 0.45f);
            yield return Tween(buttons, baseScales, 0.18f, 0.75f, 1.15f, 0.45f, 1f);
            yield return Tween(buttons, baseScales, 0.09f, 1.15f, 1f, 1f, 1f);
        }
        SetLook(buttons, baseScales, 1f, 1f);
        _pocketCall = null;
    }

    private IEnumerator Tween(List<SceneObject> buttons, List<Vector3> baseScales, float seconds,
        float scaleFrom, float scaleTo, float alphaFrom, float alphaTo)
    {
        var t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += World.Clock.DeltaTime;
            // Clamping makes a long frame land on the end value: t = 0.20 of 0.18 seconds gives k
            // = 1. Halfway from 0.75 to 1.15, k = 0.5 gives 0.95.
            var k = Math.Clamp(t / seconds, 0f, 1f);
            SetLook(buttons, baseScales, scaleFrom + (scaleTo - scaleFrom) * k, alphaFrom + (alphaTo - alphaFrom) * k);
        }
    }

    private static void SetLook(List<SceneObject> buttons, List<Vector3> baseScales, float scale, float alpha)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            // A button can be destroyed between frames; it is skipped, not removed, to keep the
            // indexes in step with baseScales.
            if (b.IsDestroyed) continue;
            b.Transform.LocalScale = baseScales[i] * scale;
            if (b.GetComponent<SpriteView>() is { } sprite)
                sprite.Color = sprite.Color.WithAlpha(alpha);
            if (b.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
        }
    }

    public void hidePocketButtons()
    {
        StopRoutine(_pocketCall);
        _pocketCall = null;
        foreach (var b in callPocketsButtons) b?.SetActive(false);
    }

    /// <summary>
    /// Turns off the markers that CallPocketButtonController.OnClick turned on, where pocket n uses
    /// entry n - 1. Null entries are passed over.
    /// </summary>
    public void hideCalledPockets()
    {
        foreach (var m in calledPockets) m?.SetActive(false);
    }

    // ---- match end -----------------------------------------------------------------------------

    public void HandleMatchOver(bool localWon)
    {
        HideAllControllers();
        PlaySound(SOUND_MATCH_END);
        ShowBanner(localWon);
    }

    /// <summary>The opponent left: the match is ours unless it was already decided.</summary>
    public void HandleOpponentLeft()
    {
        var s = State;
        // A match already decided keeps its result, and a repeated call shows no second banner.
        if (s.LocalPlayerWon || s.LocalPlayerLost || s.Phase == MatchPhase.MatchFinished) return;
        s.LocalPlayerWon = true;
        s.LocalPlayerLost = false;
        Gm.iWon = true;
        Gm.faultMessage = "Opponent left the game.";
        HandleMatchOver(localWon: true);
    }

    private void ShowBanner(bool won)
    {
        if (youWonMessage is null) return;
        youWonMessage.SetActive(true);
        // The banner is changed only for a loss; a win shows it as it stands.
        if (!won && youWonMessage.GetComponent<YouWinMessageChangeSprite>() is { } banner) banner.changeSprite();
        youWonMessage.GetComponent<Animator>()?.Play(YouWinMessageChangeSprite.ANIMATION);
    }

    // ---- re-spot and ball in hand --------------------------------------------------------------

    /// <summary>
    /// Puts the cue ball back in play at the first free spot of the scan: from the table centre
    /// (<paramref name="center"/>) or from the head area.
    /// </summary>
    public void getNewWhiteBallPosition(bool center)
    {
        var white = WhiteBall;
        if (white is null) return;
        var lz = white.GetComponent<LockZPosition>();
        if (lz is not null)
        {
            // The pending deactivation is cancelled first, or it could still hide the ball after
            // it is back in play.
            lz.CancelPendingWhiteDeactivation();
            lz.ResetPotted(); // back in play and shown
        }
        else if (white.GetComponent<BallRenderer>() is { } renderer)
        {
            renderer.enabled = true;
        }
        foreach (var sphere in white.GetComponents<SphereColliderComponent>()) sphere.Enabled = true;
        var body = myRigidbody ?? white.GetComponent<RigidbodyComponent>();
        var spot = FindFreeSpot(center ? SCAN_CENTRE_X : SCAN_HEAD_X, OtherBallSpots());
        if (body is not null)
        {
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.constraints = BodyConstraints.FreezePositionZ;
            body.maxAngularVelocity = SpawnBallsScript.MAX_ANGULAR_VELOCITY;
            body.position = spot;
        }
        // The body and the transform get the same spot, so physics and drawing agree on where the
        // ball is.
        white.Transform.Position = spot;
        white.SetActive(true);
        MoveHandToWhiteBall();
    }

    /// <summary>
    /// The re-spot scan: rows along x from <paramref name="x0"/> toward −x, each 0.2 above the last, until a
    /// spot lies at least 0.38 from every ball in <paramref name="others"/>; after 60 attempts the last spot.
    /// </summary>
    public static Vector3 FindFreeSpot(float x0, IReadOnlyList<Vector2> others)
    {
        var x = x0;
        var y = SCAN_START_Y;
        for (var attempt = 0; attempt < SCAN_ATTEMPTS; attempt++)
        {
            if (IsFree(new Vector2(x, y), others)) break;
            // Leaves before stepping on, so the spot returned is the last one tested. With one
            // ball on the start spot and room to the left, offsets of 0.1, 0.2 and 0.3 are too
            // close and 0.4 is taken.
            if (attempt == SCAN_ATTEMPTS - 1) break;
            x -= SCAN_STEP_X;
            if (x < MIN_PLACE_X)
            {
                y += SCAN_STEP_Y;
                x = x0;
            }
        }
        return new Vector3(MathF.Max(x, MIN_PLACE_X), y, PLACED_Z);
    }

    /// <summary>
    /// Balls that exactly touch count as free, because only a smaller distance is refused. An empty
    /// list makes every spot free.
    /// </summary>
    private static bool IsFree(Vector2 spot, IReadOnlyList<Vector2> others)
    {
        foreach (var o in others)
            if (Vector2.Distance(spot, o) < FREE_SPOT_DISTANCE) return false;
        return true;
    }

    /// <summary>Where balls 1 to 15 that are on the table lie, in x-y.</summary>
    public static List<Vector2> OtherBallSpots()
    {
        var spots = new List<Vector2>();
        var balls = GameManager.Instance.balls;
        if (balls is null) return spots;
        // Starts at 1 because index 0 is the cue ball, which must not block its own placement.
        for (var n = 1; n < balls.Length; n++)
        {
            var b = balls[n];
            if (b is null || !b.ActiveInHierarchy) continue;
            // Skips a ball marked inactive even if its object is still active; a ball without
            // LockZPosition counts as on the table.
            if (b.GetComponent<LockZPosition>() is { ballActive: false }) continue;
            var p = b.Transform.Position;
            spots.Add(new Vector2(p.X, p.Y));
        }
        return spots;
    }

    private void MoveHandToWhiteBall()
    {
        if (ballHand is null || WhiteBall is null) return;
        var p = WhiteBall.Transform.Position;
        var h = ballHand.Transform.Position;
        ballHand.Transform.Position = new Vector3(p.X, p.Y, h.Z);
    }

    public void OnWhiteBallMouseDown()
    {
        if (!State.HasCueInHand || WhiteBall is not { } white) return;
        ballHand?.SetActive(false);
        HideAllControllers();
        movingWhiteBall = true;
        // The ball keeps this layer while it is held; OnWhiteBallMouseUp puts it back on Balls.
        white.Layer = TableLayers.InHand;
        lastCorrectPosition = white.Transform.Position;
        if (State.BallsWereStruck)
        {
            if (!Offline) Hub?.SendWhiteBallDragStartPostStrike();
        }
        else
        {
            whiteBallLimits?.SetActive(true);
            if (!Offline) Hub?.SendWhiteBallDragStartPreStrike();
        }
    }

    public void OnWhiteBallMouseDrag()
    {
        if (!State.HasCueInHand || !isServer || WhiteBall is not { } white) return;
        var finger = WorldHitBox.PointerInWorld(World, white.Transform.Position.Z);
        // Over another ball the drag is ignored: the cue ball stays at its last place and nothing
        // is sent.
        if (!IsFree(new Vector2(finger.X, finger.Y), OtherBallSpots())) return;
        // Until a ball has been struck, placement ends at the head line; afterwards the full
        // length is open.
        var maxX = State.BallsWereStruck ? MAX_PLACE_X : HEAD_LINE_X;
        var x = Math.Clamp(finger.X, MIN_PLACE_X, maxX);
        var y = Math.Clamp(finger.Y, MIN_PLACE_Y, MAX_PLACE_Y);
        // Stores the place the ball is about to leave, not the new spot.
        lastCorrectPosition = white.Transform.Position;
        var spot = new Vector3(x, y, white.Transform.Position.Z);
        PlaceWhiteBall(white, spot);
        if (!Offline) Hub?.SendWhiteBallDragging(spot);
    }

    public void OnWhiteBallMouseUp()
    {
        if (!State.HasCueInHand || WhiteBall is not { } white) return;
        ShowAllControllers();
        movingWhiteBall = false;
        whiteBallLimits?.SetActive(false);
        white.Layer = TableLayers.Balls;
        if (!Offline) Hub?.SendWhiteBallDragEnd();
    }

    private void PlaceWhiteBall(SceneObject white, Vector3 spot)
    {
        var body = myRigidbody ?? white.GetComponent<RigidbodyComponent>();
        if (body is not null)
        {
            body.position = spot;
            // Speed is cleared with every move, so the ball does not roll on from where it is put.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        white.Transform.Position = spot;
        FollowWhiteBall();
    }
}
