using System.Collections;
using Baize.Engine.Core;
using Baize.Engine.Logging;

namespace Baize.Engine.Routines;

/// <summary>
/// Runs routines written as iterators. A routine's first step runs at once; later steps run after the
/// frame's updates (or after a physics step for <see cref="WaitForFixedStep"/>). A yielded iterator runs
/// as a nested step and resumes its caller when it ends.
/// </summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly World _world;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(body, owner);
        _running.Add(routine);
        using var _ = _world.Enter();
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        _running.Remove(routine);
    }

    public void StopAllOwnedBy(object owner)
    {
        foreach (var r in _running.ToArray())
            if (ReferenceEquals(r.Owner, owner)) Stop(r);
    }

    internal void RunFrame()
    {
        foreach (var r in _running.ToArray())
        {
            // A routine that stepped earlier in this frame (started from an update, say) waits for the
            // next frame: "one frame" must never mean "later in the same frame".
            if (!r.IsRunning || r.AwaitsFixedStep || r.SteppedInFrame == _world.Clock.FrameCount) continue;
            if (IsReady(r)) Advance(r);
        }
    }

    internal void RunFixedStep()
    {
        foreach (var r in _running.ToArray())
            if (r.IsRunning && r.AwaitsFixedStep) Advance(r);
    }

    private bool IsReady(Routine r)
    {
        if (r.WaitingFor is not null) return !r.WaitingFor.IsRunning;
        return r.Waiting switch
        {
            null => true,
            WaitForSeconds => _world.Clock.Time + Epsilon >= r.ResumeAt,
            WaitForSecondsRealtime => _world.Clock.UnscaledTime + Epsilon >= r.ResumeAt,
            WaitUntil until => SafeCondition(r, until.Condition),
            _ => true,
        };
    }

    private bool SafeCondition(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            Fail(r, ex);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.SteppedInFrame = _world.Clock.FrameCount;
        r.Waiting = null;
        r.WaitingFor = null;
        while (r.IsRunning)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue; // the caller resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds s:
                    r.Waiting = s;
                    r.ResumeAt = _world.Clock.Time + s.Duration;
                    if (s.Duration <= 0) { r.Waiting = null; }
                    return;
                case WaitForSecondsRealtime s:
                    r.Waiting = s;
                    r.ResumeAt = _world.Clock.UnscaledTime + s.Duration;
                    return;
                case WaitUntil u:
                    if (SafeCondition(r, u.Condition)) continue;
                    r.Waiting = u;
                    return;
                case WaitInstruction w:
                    r.Waiting = w;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }

    private void Fail(Routine r, Exception ex)
    {
        var owner = r.Owner?.GetType().Name ?? "Routine";
        Log.Error($"[{owner}] Routine threw: {ex}");
        Stop(r);
    }
}
