using System.Collections;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Routines;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// A ball's drop into a pocket: the pot goes to the rules, the ball leaves play and sinks into the
/// pocket; an object ball then starts its trip to the tray, the cue ball is hidden a second later unless
/// it has been re-spotted by then.
/// </summary>
public sealed class BallPocketing
{
    /// <summary>Depth speed of a ball sinking into a pocket.</summary>
    public const float SinkSpeed = 5f;

    /// <summary>After a drop: hidden after this long.</summary>
    public const float HideAfterSeconds = 1f;

    private readonly BallWatcher _ball;
    private Routine? _pendingWhiteDeactivation;

    internal BallPocketing(BallWatcher ball) => _ball = ball;

    /// <summary>An object ball that has dropped (or is held down where the shooter's dropped).</summary>
    public bool Potted;

    /// <summary>In 8-ball: a group ball has dropped before, so the rules do not count it as a first pot again.</summary>
    public bool DroppedBefore { get; private set; }

    /// <summary>Given to the ball's collider when it is potted.</summary>
    public PhysicsMaterial? Material;

    public IPottedBallsRail? Rail;

    internal void OnTriggerEnter(string other)
    {
        if (Potted || !BallTags.IsPocket(other)) return;
        // A cue ball already on its way down does not drop a second time.
        if (_ball.IsCueBall && !_ball.BallActive) return;

        _ball.Sounds.Play(BallSounds.Pocket);
        Log.Info("POT");
        FoulDetector.JudgePot(_ball.Tag, other, _ball.IsShooter(), firstTimeDown: !DroppedBefore);

        if (_ball.IsCueBall)
        {
            TakeCueBallOff();
            return;
        }
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(_ball.Tag) is { } n && !BallNumbering.IsBlack(n))
            DroppedBefore = true;
        Potted = true;
        TakeObjectBallOff();
    }

    /// <summary>A re-spot within the second after the cue ball dropped keeps it on the table.</summary>
    public void CancelPendingWhiteDeactivation()
    {
        _ball.StopRoutine(_pendingWhiteDeactivation);
        _pendingWhiteDeactivation = null;
    }

    /// <summary>Back in play: forgets the drop.</summary>
    internal void Reset()
    {
        Potted = false;
        DroppedBefore = false;
    }

    private void TakeCueBallOff()
    {
        Log.Info("Disable White ball");
        _ball.BallActive = false;
        Sink();
        CancelPendingWhiteDeactivation();
        _pendingWhiteDeactivation = _ball.StartRoutine(HideCueBallLater());
    }

    private IEnumerator HideCueBallLater()
    {
        yield return new WaitForSeconds(HideAfterSeconds);
        _pendingWhiteDeactivation = null;
        if (_ball.BallActive) yield break;
        var renderer = _ball.GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = false;
        var collider = _ball.SolidCollider();
        if (collider is not null) collider.Enabled = false;
        if (_ball.Rigid is not { } rigid) yield break;
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        rigid.IsKinematic = true;
    }

    private void TakeObjectBallOff()
    {
        Log.Info("Disable");
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(_ball.Tag) is { } n)
            Rail?.HidePottedBall(n - 1);
        var collider = _ball.SolidCollider();
        if (collider is not null) collider.Material = Material;
        _ball.BallActive = false;
        Sink();
        _ball.Tray.Begin();
    }

    /// <summary>Releases the depth and lets the ball sink into the pocket, keeping its run across the table.</summary>
    private void Sink()
    {
        if (_ball.Rigid is not { } rigid) return;
        rigid.Constraints = BodyConstraints.None;
        var v = rigid.Velocity;
        rigid.Velocity = new Vector3(v.X, v.Y, SinkSpeed);
    }
}
