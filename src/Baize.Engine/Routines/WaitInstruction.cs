namespace Baize.Engine.Routines;

/// <summary>What a routine may yield. <c>yield return null</c> waits one frame.</summary>
public abstract class WaitInstruction
{
    public static WaitInstruction Seconds(double seconds) => new WaitForSeconds(seconds);

    public static WaitInstruction SecondsRealtime(double seconds) => new WaitForSecondsRealtime(seconds);

    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(() => !condition());

    public static WaitInstruction FixedStep() => WaitForFixedStep.Instance;

    /// <summary>
    /// Waits until the task has finished (checked once per frame), so the routine reads its result
    /// on the frame thread: <c>var t = http.GetAsync(url); yield return WaitInstruction.ForTask(t); Use(t.Result);</c>
    /// </summary>
    public static WaitInstruction ForTask(Task task) => new WaitUntil(() => task.IsCompleted);
}
