using System.Numerics;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// What the power slider, the spin selector and the match screen read and write on the table's shot
/// controller. The slider's release sets <see cref="steps"/>, <see cref="shouldShot"/> and
/// <see cref="startShoot"/>; the controller strikes on its next physics step.
/// </summary>
public interface IShotController
{
    /// <summary>This phone is the shooter.</summary>
    bool isServer { get; }

    /// <summary>A shot is rolling on this phone.</summary>
    bool ballsInMovement { get; set; }

    /// <summary>Shot strength 0 to 50, from the slider.</summary>
    int steps { get; set; }

    /// <summary>Strike on the next physics step.</summary>
    bool shouldShot { get; set; }

    bool startShoot { get; set; }

    /// <summary>The strike happened this turn (the spin selector stays shut).</summary>
    bool shotMyTurnDone { get; }

    /// <summary>The spin selector is open; aiming pauses.</summary>
    bool spinShowed { get; set; }

    /// <summary>Offset of the hit point from the cue-ball centre, in world axes.</summary>
    Vector3 trickShotAdd { get; set; }

    bool canRun { get; set; }

    bool dataSent { get; set; }

    /// <summary>The ball-in-hand area overlay, hidden when a clock runs out.</summary>
    SceneObject? whiteBallLimits { get; }
}
