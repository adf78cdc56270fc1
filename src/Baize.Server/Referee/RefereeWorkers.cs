using System.Threading.Channels;

namespace Baize.Server.Referee;

/// <summary>
/// The threads every room's referee drains its queue on: a few of their own, below normal priority, so that
/// replaying shots never takes the thread pool's threads (or the cores) the rooms forward events on.
/// </summary>
internal sealed class RefereeWorkers : IDisposable
{
    private readonly Channel<RoomReferee> _ready = Channel.CreateUnbounded<RoomReferee>(new UnboundedChannelOptions { SingleReader = false });
    private readonly List<Thread> _threads = [];

    public RefereeWorkers(int threads)
    {
        for (var i = 0; i < Math.Max(1, threads); i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = "referee-" + i, Priority = ThreadPriority.BelowNormal };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Threads for this machine when none are set: a quarter of its cores, at least one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>A referee with work waiting; it is run on one of the threads, once per schedule.</summary>
    public void Schedule(RoomReferee referee) => _ready.Writer.TryWrite(referee);

    public void Dispose()
    {
        _ready.Writer.TryComplete();
        foreach (var thread in _threads)
        {
            thread.Join();
        }
    }

    private void Work()
    {
        var reader = _ready.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var referee))
            {
                referee.Drain();
            }
        }
    }
}
