using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// What the rack, the stop detection and the balls need of the table's shot controller (the aiming
/// and strike component). The controller registers itself as <c>cueController</c> of the session.
/// </summary>
public interface IShotController
{
    /// <summary>This phone is the shooter.</summary>
    bool isServer { get; set; }

    /// <summary>A shot is rolling on this phone.</summary>
    bool ballsInMovement { get; set; }

    /// <summary>A shot was struck on this phone and is not finished yet.</summary>
    bool dataSent { get; set; }

    /// <summary>The strike happened this turn.</summary>
    bool shotMyTurnDone { get; set; }

    /// <summary>The finger was lifted since the last stop: streaming is allowed.</summary>
    bool canRun { get; set; }

    /// <summary>A shot received from the other phone is in progress.</summary>
    bool opponentShotStart { get; set; }

    /// <summary>The cue stick; it follows the cue ball when a shot ends.</summary>
    SceneObject? cue { get; }

    /// <summary>Reads the cue ball's body and radius.</summary>
    void InitWhiteBallRefs();

    /// <summary>Runs once all balls have stopped: judges the shot and hands it to the turn manager.</summary>
    void checkShot();

    void ShowAllControllers();

    /// <summary>A ball entered the cue ball's contact trigger.</summary>
    void RegisterBallCollision(string ballTag);

    void UnregisterBallCollision(string ballTag);
}
