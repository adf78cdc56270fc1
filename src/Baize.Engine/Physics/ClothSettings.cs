using Baize.Engine.Physics.Table;

namespace Baize.Engine.Physics;

/// <summary>
/// How a ball moves on a cloth between contacts. The sliding friction comes from the cloth
/// collider's material (dynamic friction); the rest lives here. Units are world units and seconds.
/// The defaults are the table's: the load and the spin's decay grow with <see cref="PoolTable.SpeedScale"/>,
/// so a ball that leaves the cue that many times faster stops in the same time.
/// </summary>
public sealed class ClothSettings
{
    /// <summary>Normal load per unit mass pressing a ball into the cloth (world units / s²).</summary>
    public float Gravity { get; set; } = 9.81f * PoolTable.SpeedScale;

    /// <summary>Rolling resistance coefficient: a rolling ball slows by this × gravity.</summary>
    public float RollingFriction { get; set; } = 0.012f;

    /// <summary>Deceleration of the spin about the cloth's normal (rad / s²).</summary>
    public float SpinDeceleration { get; set; } = 1.5f * PoolTable.SpeedScale;
}
