namespace Baize.Engine.Routines;

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitForFixedStep : WaitInstruction
{
    public static readonly WaitForFixedStep Instance = new();

    private WaitForFixedStep() { }
}
