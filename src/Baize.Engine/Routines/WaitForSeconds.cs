namespace Baize.Engine.Routines;

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(double seconds) : WaitInstruction
{
    public double Duration { get; } = seconds;
}
