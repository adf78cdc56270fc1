using Baize.Engine.Physics.Table;

namespace Baize.Net.Match;

/// <summary>How strong a strike can be, shared by the game's power slider and the relay's referee.</summary>
public static class ShotLimits
{
    /// <summary>The power slider's full pull, in strike steps.</summary>
    public const int MaxStrikeSteps = 50;

    /// <summary>The largest impulse a full pull of a cue of this power gives the cue ball.</summary>
    public static float StrongestImpulse(int cuePower) => MaxStrikeSteps * PoolTable.StrikeStrengthPerStep(cuePower);
}
