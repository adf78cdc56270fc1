using System.Numerics;

namespace Baize.Game.Table;

/// <summary>
/// The one owner of the shot's state on this machine: its <see cref="ShotPhase"/>, the role, the strike the
/// power slider asked for and the spin. Each transition is one method; every other component reads the
/// state through <see cref="IShotController"/> and asks the cue controller for a transition.
/// </summary>
/// <remarks>
/// Two facts outlive the phase on purpose. A shot struck here stays <see cref="StruckUnsettled"/> until the
/// table settles, even when the next turn's set-up arrives while it rolls, so the stop detection still
/// ends and judges it. A received shot stays <see cref="IsReplaying"/> until its final positions arrive
/// (or the watchdog ends it), even when this machine's own turn begins first.
/// </remarks>
public sealed class ShotCycle
{
    private int _shotNumber;
    private int _judgedShot = -1;
    private bool _aimWhenStill;

    public ShotPhase Phase { get; private set; } = ShotPhase.Watching;

    /// <summary>This machine is the shooter.</summary>
    public bool IsShooter { get; private set; }

    /// <summary>Balls of a shot roll on this machine (the shooter's or the replayed one).</summary>
    public bool IsRolling => Phase is ShotPhase.Rolling or ShotPhase.Replaying;

    /// <summary>A shot was struck here and the table has not settled since; the spin selector stays shut.</summary>
    public bool StruckUnsettled { get; private set; }

    /// <summary>A shot received from the other machine has not been reconciled yet.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>The finger was lifted since the last stop: the shooter may stream its balls.</summary>
    public bool StreamAllowed { get; private set; }

    /// <summary>The power slider asked for a strike; it goes in on the next physics step.</summary>
    public bool StrikeRequested { get; private set; }

    /// <summary>Shot strength 0 to 50 the slider last gave.</summary>
    public int StrikeSteps { get; private set; }

    /// <summary>The spin selector is open; aiming pauses.</summary>
    public bool SpinSelectorOpen { get; private set; }

    /// <summary>Offset of the hit point from the cue-ball centre, in world axes (x always 0).</summary>
    public Vector3 SpinOffset { get; private set; }

    /// <summary>The current shot has been judged; it is judged once.</summary>
    public bool IsJudged => _judgedShot == _shotNumber;

    /// <summary>The role at the match start or from a rejoin's snapshot; a rolling shot keeps rolling.</summary>
    public void TakeRole(bool shooter)
    {
        IsShooter = shooter;
        if (!IsRolling && Phase != ShotPhase.Struck) Phase = shooter ? ShotPhase.Aiming : ShotPhase.Watching;
    }

    /// <summary>This machine's turn began while it replayed the other player's shot; it aims once the replay has ended.</summary>
    public bool AimWhenStill => _aimWhenStill;

    /// <summary>
    /// This machine's turn starts. A table still rolling keeps rolling: a strike over moving balls would go in on
    /// a table the other machine never had. This machine's own shot rolls on to be settled and judged; a replay
    /// runs on as the watcher's, and aiming opens once it has ended.
    /// </summary>
    public void BeginShooterTurn()
    {
        if (Phase == ShotPhase.Replaying)
        {
            _aimWhenStill = true;
            return;
        }
        IsShooter = true;
        _aimWhenStill = false;
        if (Phase == ShotPhase.Rolling) return;
        Phase = ShotPhase.Aiming;
    }

    /// <summary>The other player's turn starts; a shot still rolling here keeps rolling until it settles.</summary>
    public void BeginWatcherTurn()
    {
        IsShooter = false;
        _aimWhenStill = false;
        if (!IsRolling) Phase = ShotPhase.Watching;
    }

    /// <summary>A press on the table starts a new pull: the slider's last strength is forgotten.</summary>
    public void ForgetStrikeSteps() => StrikeSteps = 0;

    /// <summary>
    /// The slider was let go at <paramref name="steps"/>; a pull of at least one step asks for the strike, while
    /// this machine aims. A settled or judged shot's next strike waits for the turn's set-up: the result that
    /// says whose turn it is may still be on its way back from the relay.
    /// </summary>
    public void RequestStrike(int steps)
    {
        StrikeSteps = steps;
        if (steps <= 0 || Phase != ShotPhase.Aiming) return;
        StrikeRequested = true;
        Phase = ShotPhase.Struck;
    }

    /// <summary>A request without strength is dropped at the physics step.</summary>
    public void DropStrikeRequest()
    {
        StrikeRequested = false;
        if (Phase == ShotPhase.Struck) Phase = ShotPhase.Aiming;
    }

    /// <summary>The cue ball took the impulse and the shot went out.</summary>
    public void Strike()
    {
        StrikeRequested = false;
        StruckUnsettled = true;
        _shotNumber++;
        Phase = ShotPhase.Rolling;
    }

    /// <summary>The table came to rest, or the watchdog stopped it.</summary>
    public void Settle()
    {
        Phase = ShotPhase.Settled;
        StreamAllowed = false;
        StruckUnsettled = false;
    }

    /// <summary>The rules judged the shot; a table still rolling (a judgement from the other machine) keeps rolling.</summary>
    public void Judge()
    {
        _judgedShot = _shotNumber;
        if (!IsRolling) Phase = ShotPhase.Judged;
    }

    /// <summary>The other player's shot arrived and is replayed here.</summary>
    public void BeginReplay()
    {
        _shotNumber++;
        IsReplaying = true;
        Phase = ShotPhase.Replaying;
    }

    /// <summary>The shooter's final positions were applied here.</summary>
    public void Reconcile()
    {
        IsReplaying = false;
        Phase = ShotPhase.Reconciled;
    }

    /// <summary>The replayed table rested after its final positions, or the watchdog ended the replay.</summary>
    public void EndReplay()
    {
        IsReplaying = false;
        if (IsRolling || Phase == ShotPhase.Struck) return;
        if (_aimWhenStill)
        {
            _aimWhenStill = false;
            IsShooter = true;
            Phase = ShotPhase.Aiming;
        }
        else if (!IsShooter)
        {
            Phase = ShotPhase.Watching;
        }
    }

    /// <summary>
    /// The turn clock ran out: a shot rolling here is abandoned, and a shooter still aiming strikes nothing more
    /// this turn (a strike asked for but not yet in is dropped); the time-out's set-up decides what comes next.
    /// </summary>
    public void ExpireClock()
    {
        if (IsShooter && Phase is ShotPhase.Aiming or ShotPhase.Struck)
        {
            StrikeRequested = false;
            _aimWhenStill = false;
            Phase = ShotPhase.TimedOut;
            return;
        }
        if (!IsRolling) return;
        Phase = ShotPhase.Settled;
        StreamAllowed = false;
        StruckUnsettled = false;
    }

    public void AllowStreaming() => StreamAllowed = true;

    /// <summary>Opens the spin selector for the shooter before its strike; false when it may not open.</summary>
    public bool OpenSpinSelector()
    {
        if (!IsShooter || StruckUnsettled) return false;
        SpinSelectorOpen = true;
        return true;
    }

    public void CloseSpinSelector() => SpinSelectorOpen = false;

    public void SetSpin(Vector3 offset) => SpinOffset = offset;
}
