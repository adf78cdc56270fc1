namespace Baize.Engine.Physics.Components;

/// <summary>
/// How a body's collisions are found. The table's world sweeps every body between steps, so both modes
/// behave as continuous; the setting is kept so the table's tuning reads as it is written.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}
