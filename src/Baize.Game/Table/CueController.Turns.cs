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
using Baize.Net.Match;

namespace Baize.Game.Table;

// Turn set-ups, pocket calling, the end of the match and ball in hand.
public sealed partial class CueController
{
    // The placement limits and spots are the standard table's; declared first so the fields below can read it.
    private static readonly PoolTableGeometry _standardTable = new();

    public static readonly float MinPlaceX = _standardTable.MinBallX;
    public static readonly float HeadLineX = _standardTable.HeadLineX;
    public static readonly float MaxPlaceX = _standardTable.MaxBallX;
    public static readonly float MinPlaceY = _standardTable.MinBallY;
    public static readonly float MaxPlaceY = _standardTable.MaxBallY;
    /// <summary>Two balls whose centres lie a diameter apart just touch.</summary>
    public static readonly float FreeSpotDistance = _standardTable.BallDiameter;
    /// <summary>Scan rows start on the long centre line, from the centre spot or the head spot.</summary>
    public static readonly float ScanStartY = _standardTable.CentreSpot.Y;
    public static readonly float ScanCentreX = _standardTable.CentreSpot.X;
    public static readonly float ScanHeadX = _standardTable.HeadSpot.X;
    public const float ScanStepX = 0.1f;
    public const float ScanStepY = 0.2f;
    public const int ScanAttempts = 60;
    public static readonly float PlacedZ = _standardTable.BallZ;

    // ---- turn start ----------------------------------------------------------------------------

    /// <summary>Turn results applied on this machine so far (each one starts a set-up).</summary>
    public int TurnCount { get; private set; }

    public void HandleTurnStarted(bool myTurn, TurnResult result)
    {
        TurnCount++;
        _shotReceivedThisTurn = false;
        _othersCueInHand = !Offline && !myTurn && !result.IsMatchOver && result.BallInHand;
        if (result.IsMatchOver) return;
        CountPottedFromTable();
        if (Offline || myTurn) RunShooterSetUp(result);
        else WatcherSetUp(result);
    }

    private void RunShooterSetUp(TurnResult result)
    {
        _placementsClosed = false;
        StopRoutine(_setUp);
        _setUp = StartRoutine(ShooterSetUp(result));
    }

    private IEnumerator ShooterSetUp(TurnResult result)
    {
        ShooterReady = false;
        // A replay still rolling here ends first: the set-up's re-spot and aim belong on a still table.
        while (_cycle.Phase == ShotPhase.Replaying) yield return null;
        var gm = Gm;
        ChangeCueImage(Offline && gm.OfflinePlayerTurn == 2 ? gm.OpponentCueIndex : gm.CueIndex);
        HidePocketButtons();
        HideCalledPockets();
        CueSpinObject?.ResetPositions();
        _cycle.SetSpin(Vector3.Zero);
        _cycle.BeginShooterTurn();
        CanShowControllers = true;
        State.CalledPocket = false;
        EndGuidance();

        if (FoulDetector.PocketMustBeCalled())
        {
            CanShowControllers = false;
            CallPocket();
        }
        else
        {
            State.CalledPocket = true;
        }
        while (!State.CalledPocket) yield return new WaitForSeconds(PocketCallPollSeconds);

        CanShowControllers = true;
        CancelShowControllers();
        if (!State.LocalPlayerWon && !State.LocalPlayerLost)
        {
            ShowControllersAfter(ControlsAfterTurnSeconds);
            PlayShotPowerAnim("MakeVisible");
        }
        PlaySound(SoundTurn);

        if (result.BallInHand)
        {
            BallHand?.SetActive(true);
            State.HasCueInHand = true;
            if (Cue is not null)
            {
                var c = Cue.Transform.Position;
                Cue.Transform.Position = new Vector3(result.CueBallPosition.X, result.CueBallPosition.Y, c.Z);
            }
            MoveHandToWhiteBall();
            GetNewWhiteBallPosition(false);
            // The watcher's cue ball is wherever its replay or the old shooter's re-spot left it; one
            // drag position puts it where this machine's scan did.
            if (!Offline && WhiteBall is { } white) Hub?.SendWhiteBallPlaced(white.Transform.Position);
        }
        _setUp = null;
        ShooterReady = true;
    }

    private void WatcherSetUp(TurnResult result)
    {
        StopRoutine(_setUp);
        _setUp = null;
        ShooterReady = false;
        if (result.BallInHand) _placementsClosed = false;
        CancelShowControllers();
        ChangeCueImage(Math.Clamp(Gm.OpponentCueIndex, 0, Math.Max(0, CueTextures.Length - 1)));
        HidePocketButtons();
        CanShowControllers = true;
        HideCalledPockets();
        CueSpinObject?.ResetPositions();
        _cycle.BeginWatcherTurn();
        EndGuidance();
        if (Cue is not null) Aim.BeginWatching(Cue.Transform.Rotation);
        MultiplayerDataArray.Clear();
        StartMovement = false;
        PlayShotPowerAnim("ShotPowerAnimation");
        ShowAllControllers();
        if (result.BallInHand) WhiteBallLimits?.SetActive(true);
    }

    /// <summary>A guided shot whose predicted contact never came leaves the cue ball on its normal layer for the next one.</summary>
    private void EndGuidance()
    {
        if (WhiteBall is { Layer: TableLayers.GuidedCueBall } white) white.Layer = TableLayers.Balls;
    }

    // ---- pocket calling ------------------------------------------------------------------------

    public void CallPocket()
    {
        var message = State.Mode == GameMode.NineBall ? "Call the 9-ball pocket" : "Call the 8-ball pocket";
        if (MatchHud is null)
            Log.Warning(Prefix + "callPocket: gameControllerScript is still null — skipping showMessage.");
        else
            MatchHud.ShowMessage(message);
        StopRoutine(_pocketCall);
        _pocketCall = StartRoutine(ShowPocketButtons());
    }

    private IEnumerator ShowPocketButtons()
    {
        var buttons = CallPocketsButtons.Where(b => b is { IsDestroyed: false }).ToList();
        var baseScales = buttons.Select(b => b.Transform.LocalScale).ToList();
        foreach (var b in buttons)
        {
            b.SetActive(true);
            var anim = b.GetComponent<Animator>();
            if (anim is not null && anim.HasState("CallPocketShowAnimation")) anim.Play("CallPocketShowAnimation");
        }
        for (var pulse = 0; pulse < 3; pulse++)
        {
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
            var k = Math.Clamp(t / seconds, 0f, 1f);
            SetLook(buttons, baseScales, scaleFrom + (scaleTo - scaleFrom) * k, alphaFrom + (alphaTo - alphaFrom) * k);
        }
    }

    private static void SetLook(List<SceneObject> buttons, List<Vector3> baseScales, float scale, float alpha)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.IsDestroyed) continue;
            b.Transform.LocalScale = baseScales[i] * scale;
            if (b.GetComponent<SpriteView>() is { } sprite)
                sprite.Color = sprite.Color.WithAlpha(alpha);
            if (b.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
        }
    }

    public void HidePocketButtons()
    {
        StopRoutine(_pocketCall);
        _pocketCall = null;
        foreach (var b in CallPocketsButtons) b?.SetActive(false);
    }

    public void HideCalledPockets()
    {
        foreach (var m in CalledPockets) m?.SetActive(false);
    }

    // ---- match end -----------------------------------------------------------------------------

    public void HandleMatchOver(bool localWon)
    {
        HideAllControllers();
        PlaySound(SoundMatchEnd);
        ShowBanner(localWon);
    }

    /// <summary>The opponent left: the match is ours unless it was already decided.</summary>
    public void HandleOpponentLeft()
    {
        var s = State;
        if (s.LocalPlayerWon || s.LocalPlayerLost || s.Phase == MatchPhase.MatchFinished) return;
        s.LocalPlayerWon = true;
        s.LocalPlayerLost = false;
        Gm.LocalWon = true;
        Gm.FaultMessage = "Opponent left the game.";
        HandleMatchOver(localWon: true);
    }

    private void ShowBanner(bool won)
    {
        if (YouWonMessage is null) return;
        YouWonMessage.SetActive(true);
        if (!won && YouWonMessage.GetComponent<MatchEndBanner>() is { } banner) banner.ChangeSprite();
        YouWonMessage.GetComponent<Animator>()?.Play(MatchEndBanner.Animation);
    }

    // ---- re-spot and ball in hand --------------------------------------------------------------

    /// <summary>
    /// Puts the cue ball back in play at the first free spot of the scan: from the table centre
    /// (<paramref name="center"/>) or from the head area.
    /// </summary>
    public void GetNewWhiteBallPosition(bool center)
    {
        if (WhiteBall is null) return;
        PutCueBallInPlay(FindFreeSpot(center ? ScanCentreX : ScanHeadX, OtherBallSpots()));
        MoveHandToWhiteBall();
    }

    /// <summary>The cue ball back in play on <paramref name="spot"/>: shown, solid, still and free to roll.</summary>
    private void PutCueBallInPlay(Vector3 spot)
    {
        var white = WhiteBall;
        if (white is null) return;
        var lz = white.GetComponent<BallWatcher>();
        if (lz is not null)
        {
            lz.CancelPendingWhiteDeactivation();
            lz.ResetPotted(); // back in play and shown
        }
        else if (white.GetComponent<BallRenderer>() is { } renderer)
        {
            renderer.Shown = true;
        }
        foreach (var sphere in white.GetComponents<SphereColliderComponent>()) sphere.Enabled = true;
        var body = MyRigidbody ?? white.GetComponent<RigidbodyComponent>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Constraints = BodyConstraints.FreezePositionZ;
            body.MaxAngularVelocity = BallRack.MaxAngularVelocity;
            // Sunk to the tray it took no part in contacts; back on the table it does from this step on.
            body.Body.DetectCollisions = true;
            body.Position = spot;
        }
        white.Transform.Position = spot;
        white.SetActive(true);
    }

    /// <summary>
    /// The re-spot scan: rows along x from <paramref name="x0"/> toward −x, each 0.2 above the last, until a
    /// spot lies at least 0.38 from every ball in <paramref name="others"/>; after 60 attempts the last spot.
    /// </summary>
    public static Vector3 FindFreeSpot(float x0, IReadOnlyList<Vector2> others)
    {
        var x = x0;
        var y = ScanStartY;
        for (var attempt = 0; attempt < ScanAttempts; attempt++)
        {
            if (IsFree(new Vector2(x, y), others)) break;
            if (attempt == ScanAttempts - 1) break;
            x -= ScanStepX;
            if (x < MinPlaceX)
            {
                y += ScanStepY;
                x = x0;
            }
        }
        return new Vector3(MathF.Max(x, MinPlaceX), y, PlacedZ);
    }

    private static bool IsFree(Vector2 spot, IReadOnlyList<Vector2> others)
    {
        foreach (var o in others)
            if (Vector2.Distance(spot, o) < FreeSpotDistance) return false;
        return true;
    }

    /// <summary>Where balls 1 to 15 that are on the table lie, in x-y.</summary>
    public static List<Vector2> OtherBallSpots()
    {
        var spots = new List<Vector2>();
        var balls = GameManager.Instance.Balls;
        if (balls is null) return spots;
        for (var n = 1; n < balls.Length; n++)
        {
            var b = balls[n];
            if (b is null || !b.ActiveInHierarchy) continue;
            if (b.GetComponent<BallWatcher>() is { BallActive: false }) continue;
            var p = b.Transform.Position;
            spots.Add(new Vector2(p.X, p.Y));
        }
        return spots;
    }

    private void MoveHandToWhiteBall()
    {
        if (BallHand is null || WhiteBall is null) return;
        var p = WhiteBall.Transform.Position;
        var h = BallHand.Transform.Position;
        BallHand.Transform.Position = new Vector3(p.X, p.Y, h.Z);
    }

    public void OnWhiteBallMouseDown()
    {
        if (!State.HasCueInHand || WhiteBall is not { } white) return;
        BallHand?.SetActive(false);
        HideAllControllers();
        MovingWhiteBall = true;
        white.Layer = TableLayers.InHand;
        LastCorrectPosition = white.Transform.Position;
        if (State.BallsWereStruck)
        {
            if (!Offline) Hub?.SendWhiteBallDragStartPostStrike();
        }
        else
        {
            WhiteBallLimits?.SetActive(true);
            if (!Offline) Hub?.SendWhiteBallDragStartPreStrike();
        }
    }

    public void OnWhiteBallMouseDrag()
    {
        if (!State.HasCueInHand || !IsShooter || WhiteBall is not { } white) return;
        var finger = WorldHitBox.PointerInWorld(World, white.Transform.Position.Z);
        if (!IsFree(new Vector2(finger.X, finger.Y), OtherBallSpots())) return;
        var maxX = State.BallsWereStruck ? MaxPlaceX : HeadLineX;
        var x = Math.Clamp(finger.X, MinPlaceX, maxX);
        var y = Math.Clamp(finger.Y, MinPlaceY, MaxPlaceY);
        LastCorrectPosition = white.Transform.Position;
        var spot = new Vector3(x, y, white.Transform.Position.Z);
        PlaceWhiteBall(white, spot);
        if (!Offline) Hub?.SendWhiteBallDragging(spot);
    }

    public void OnWhiteBallMouseUp()
    {
        if (!State.HasCueInHand || WhiteBall is not { } white) return;
        ShowAllControllers();
        MovingWhiteBall = false;
        WhiteBallLimits?.SetActive(false);
        white.Layer = TableLayers.Balls;
        if (!Offline)
        {
            // The last drag frame may have been lost: the spot it was let go at goes once more, reliably.
            Hub?.SendWhiteBallPlaced(white.Transform.Position);
            Hub?.SendWhiteBallDragEnd();
        }
    }

    private void PlaceWhiteBall(SceneObject white, Vector3 spot)
    {
        var body = MyRigidbody ?? white.GetComponent<RigidbodyComponent>();
        if (body is not null)
        {
            body.Position = spot;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        white.Transform.Position = spot;
        FollowWhiteBall();
    }
}
