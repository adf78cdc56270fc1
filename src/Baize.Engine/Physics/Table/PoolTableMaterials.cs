namespace Baize.Engine.Physics.Table;

/// <summary>
/// The table's four surfaces. The combine rules are chosen so each pairing gets its own value:
/// ball on ball averages two ball materials; ball on cushion takes the cushion's larger friction
/// (maximum beats average) and its smaller bounce (minimum beats average); the pocket kills the bounce.
/// </summary>
public sealed class PoolTableMaterials
{
    /// <summary>The cloth: its dynamic friction is the sliding friction of the cloth model.</summary>
    public required PhysicsMaterial Felt { get; init; }
    public required PhysicsMaterial Ball { get; init; }
    public required PhysicsMaterial Cushion { get; init; }
    public required PhysicsMaterial Pocket { get; init; }

    public static PoolTableMaterials CreateDefault() => new()
    {
        Felt = new PhysicsMaterial("TableFelt", 0.03f, 0.03f, 0.92f, CombineMode.Minimum, CombineMode.Maximum),
        Ball = new PhysicsMaterial("PoolBall", 0.05f, 0.05f, 0.96f, CombineMode.Average, CombineMode.Average),
        Cushion = new PhysicsMaterial("Cushion", 0.2f, 0.2f, 0.85f, CombineMode.Maximum, CombineMode.Minimum),
        Pocket = new PhysicsMaterial("PocketTrap", 1f, 1f, 0f, CombineMode.Maximum, CombineMode.Minimum),
    };
}
