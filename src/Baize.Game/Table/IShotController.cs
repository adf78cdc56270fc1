using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// What the table's other components need of the shot controller (the aiming and strike component):
/// the rack, the stop detection and the balls, the power slider, the spin selector and the match
/// screen's clocks. The controller registers itself as <c>CueController</c> of the session.
/// The slider's release sets <see cref="Steps"/>, <see cref="ShouldShot"/> and <see cref="StartShoot"/>;
/// the controller strikes on its next physics step.
/// </summary>
public interface IShotController
{
    /// <summary>This machine is the shooter.</summary>
    bool IsShooter { get; set; }

    /// <summary>A shot is rolling on this machine.</summary>
    bool BallsInMovement { get; set; }

    /// <summary>A shot was struck on this machine and is not finished yet.</summary>
    bool DataSent { get; set; }

    /// <summary>The strike happened this turn (the spin selector stays shut).</summary>
    bool ShotMyTurnDone { get; set; }

    /// <summary>The finger was lifted since the last stop: streaming is allowed.</summary>
    bool CanRun { get; set; }

    /// <summary>A shot received from the other player's machine is in progress.</summary>
    bool OpponentShotStart { get; set; }

    /// <summary>The cue stick; it follows the cue ball when a shot ends and the power slider pulls it back.</summary>
    SceneObject? Cue { get; }

    /// <summary>Shot strength 0 to 50, from the power slider.</summary>
    int Steps { get; set; }

    /// <summary>Strike on the next physics step.</summary>
    bool ShouldShot { get; set; }

    /// <summary>Set with <see cref="ShouldShot"/>; cleared at the strike.</summary>
    bool StartShoot { get; set; }

    /// <summary>The spin selector is open; aiming pauses.</summary>
    bool SpinShowed { get; set; }

    /// <summary>Offset of the hit point from the cue-ball centre, in world axes (x always 0).</summary>
    Vector3 TrickShotAdd { get; set; }

    /// <summary>The ball-in-hand area overlay, hidden when a clock runs out.</summary>
    SceneObject? WhiteBallLimits { get; }

    /// <summary>Reads the cue ball's body and radius.</summary>
    void InitWhiteBallRefs();

    /// <summary>Runs once all balls have stopped: judges the shot and hands it to the turn manager.</summary>
    void CheckShot();

    void ShowAllControllers();

    /// <summary>A ball entered the cue ball's contact trigger.</summary>
    void RegisterBallCollision(string ballTag);

    void UnregisterBallCollision(string ballTag);
}
