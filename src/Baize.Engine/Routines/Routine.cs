using System.Collections;

namespace Baize.Engine.Routines;

/// <summary>A handle to a running routine: stop it, or yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(IEnumerator body, object? owner)
    {
        Frames.Push(body);
        Owner = owner;
    }

    public object? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal WaitInstruction? Waiting { get; set; }

    internal Routine? WaitingFor { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>The frame in which the routine last stepped; it steps again in a later frame at the earliest.</summary>
    internal long SteppedInFrame { get; set; } = -1;

    internal bool AwaitsFixedStep => Waiting is WaitForFixedStep;
}
