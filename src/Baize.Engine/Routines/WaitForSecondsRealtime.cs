namespace Baize.Engine.Routines;

/// <summary>Waits the given seconds of unscaled time: it runs while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(double seconds) : WaitInstruction
{
    public double Duration { get; } = seconds;
}
