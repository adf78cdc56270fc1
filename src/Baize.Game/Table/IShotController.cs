using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// What the table's other components see of the shot and may ask of it: the rack and its stop detection,
/// the balls, the power slider, the spin selector and the match screen's clocks. The state is read-only
/// here; each change is a named transition of the shot's owner (<see cref="ShotCycle"/> in the cue
/// controller). The controller registers itself as <c>CueController</c> of the session.
/// </summary>
public interface IShotController
{
    /// <summary>Where the shot stands on this machine.</summary>
    ShotPhase Phase { get; }

    /// <summary>This machine is the shooter.</summary>
    bool IsShooter { get; }

    /// <summary>The pots and contacts of the rolling shot are judged here: the shooter's own, and every replay on the relay's referee.</summary>
    bool JudgesShot => IsShooter;

    /// <summary>A shot is rolling on this machine.</summary>
    bool IsRolling { get; }

    /// <summary>A shot was struck on this machine and has not settled yet.</summary>
    bool StruckUnsettled { get; }

    /// <summary>The finger was lifted since the last stop: streaming is allowed.</summary>
    bool StreamAllowed { get; }

    /// <summary>A shot received from the other player's machine is not reconciled yet.</summary>
    bool IsReplaying { get; }

    /// <summary>The spin selector is open; aiming pauses.</summary>
    bool SpinSelectorOpen { get; }

    /// <summary>
    /// Offset of the hit point from the cue-ball centre as the selector gives it, for a cue pointing along +x
    /// (x always 0; y the side, negative to the aim's right; z the height, negative above the centre).
    /// The strike turns it with the cue (<see cref="SpinController.TurnWithCue"/>).
    /// </summary>
    Vector3 SpinOffset { get; }

    /// <summary>The cue stick; it follows the cue ball when a shot ends and the power slider pulls it back.</summary>
    SceneObject? Cue { get; }

    /// <summary>The ball-in-hand area overlay.</summary>
    SceneObject? WhiteBallLimits { get; }

    /// <summary>The power slider was let go at strength <paramref name="steps"/> (0 to 50); the strike goes in on the next physics step.</summary>
    void RequestStrike(int steps);

    /// <summary>Opens the spin selector; false when it may not open (not the shooter, or struck already).</summary>
    bool OpenSpinSelector();

    void CloseSpinSelector();

    void SetSpin(Vector3 offset);

    /// <summary>The local turn clock ran out: a rolling shot is abandoned and the ball-in-hand area hidden.</summary>
    void ExpireClock();

    /// <summary>The stop detection found the table at rest (or the watchdog stopped it).</summary>
    void Settle();

    /// <summary>The replayed table rested after the final positions, or the watchdog ended the replay.</summary>
    void EndReplay();

    /// <summary>Reads the cue ball's body and radius.</summary>
    void InitWhiteBallRefs();

    /// <summary>Runs once all balls have stopped: judges the shot and hands it to the turn manager.</summary>
    void CheckShot();

    void ShowAllControllers();

    /// <summary>A ball entered the cue ball's contact trigger.</summary>
    void RegisterBallCollision(string ballTag);

    void UnregisterBallCollision(string ballTag);
}
