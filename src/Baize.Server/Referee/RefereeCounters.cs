namespace Baize.Server.Referee;

/// <summary>What the relay's referees have done, over all rooms: the shots they replayed and the time that took.</summary>
public sealed class RefereeCounters
{
    private long _shotsReplayed;
    private long _replayTicks;

    /// <summary>Shots a referee replayed to their end and compared with the shooter's final positions.</summary>
    public long ShotsReplayed => Interlocked.Read(ref _shotsReplayed);

    /// <summary>Stopwatch ticks the referees' tables ran for, from the rack to the last event.</summary>
    public long ReplayTicks => Interlocked.Read(ref _replayTicks);

    internal void AddShot() => Interlocked.Increment(ref _shotsReplayed);

    internal void AddTicks(long ticks) => Interlocked.Add(ref _replayTicks, ticks);
}
