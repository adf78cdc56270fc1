/*
 * Implements IShotController with plain settable properties, so a test decides each flag and no
 * shot logic changes it.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

/// <summary>The shot controller's flags as the power, spin and clock controls see them.</summary>
public sealed class FakeShotController : Component, IShotController
{
    /// <summary>
    /// Starts true while the other flags start false, so controls act as on the server unless a
    /// test changes it.
    /// </summary>
    public bool isServer { get; set; } = true;
    public bool ballsInMovement { get; set; }
    public int steps { get; set; }
    public bool shouldShot { get; set; }
    public bool startShoot { get; set; }
    public bool shotMyTurnDone { get; set; }
    public bool spinShowed { get; set; }
    public Vector3 trickShotAdd { get; set; }
    public bool canRun { get; set; }
    public bool dataSent { get; set; }
    public SceneObject? whiteBallLimits { get; set; }
}
