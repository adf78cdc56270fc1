namespace Baize.Game.SelfPlay;

/// <summary>
/// A chosen shot: the target ball, the pocket (0 for a plain hit), the aim angle of the cue in degrees,
/// the slider steps, how good the bot thinks it is and whether it is meant to pot.
/// </summary>
public readonly record struct ShotPlan(int Ball, int Pocket, float AngleDegrees, int Steps, float Score, bool IsPot)
{
    /// <summary>Follow (up to 1) or draw (down to -1), as a share of the spin selector's reach; 0 strikes the centre.</summary>
    public float Spin { get; init; }
}
