namespace Baize.Game.SelfPlay;

/// <summary>
/// One level's error model: how far its aim and pull stray, how many candidate shots it plays out on a
/// copy of the table, how readily it plays safe when no pot is on, and how much it draws or follows.
/// </summary>
/// <param name="AimErrorDegrees">Aim error, degrees either way (uniform).</param>
/// <param name="PowerError">Pull error, a share of the pull either way (uniform).</param>
/// <param name="Candidates">Pots weighed by simulating them; 0 takes the picker's first choice unplayed.</param>
/// <param name="SafetyPreference">Chance it looks for a safety when no pot plays out well; 0 never, 1 always.</param>
/// <param name="SpinUse">Chance it weighs draw and follow with each candidate; 0 plays every ball with a centre hit.</param>
public sealed record ComputerSkill(float AimErrorDegrees, float PowerError, int Candidates, float SafetyPreference, float SpinUse)
{
    // The one table to tune; bench/Baize.Bench "computer" measures it (docs/computer.md).
    private static readonly ComputerSkill _easy = new(AimErrorDegrees: 2f, PowerError: 0.25f, Candidates: 0, SafetyPreference: 0.05f, SpinUse: 0f);
    private static readonly ComputerSkill _medium = new(AimErrorDegrees: 0.7f, PowerError: 0.12f, Candidates: 2, SafetyPreference: 0.3f, SpinUse: 0f);
    private static readonly ComputerSkill _hard = new(AimErrorDegrees: 0.08f, PowerError: 0.03f, Candidates: 8, SafetyPreference: 1f, SpinUse: 1f);

    /// <summary>The self-play bot's own numbers: a modest player that never simulates.</summary>
    public static ComputerSkill SelfPlay { get; } = new(SelfPlayBot.AimNoiseDegrees, SelfPlayBot.PowerNoise, 0, 0f, 0f);

    public static ComputerSkill For(ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => _easy,
        ComputerLevel.Medium => _medium,
        _ => _hard,
    };

    /// <summary>Plays out candidates on a copy of the table.</summary>
    public bool Simulates => Candidates > 0;
}
