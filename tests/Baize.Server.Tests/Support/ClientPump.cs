namespace Baize.Server.Tests.Support;

/// <summary>Real clients serviced by hand like game frames, all together, until a condition holds.</summary>
public sealed class ClientPump : IDisposable
{
    private readonly List<(IDisposable Client, Action Service)> _clients = [];

    public T Add<T>(T client, Action service)
        where T : IDisposable
    {
        _clients.Add((client, service));
        return client;
    }

    /// <summary>Services every client until the condition holds; fails the test after the timeout.</summary>
    public void Pump(Func<bool> until, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // A copy: a condition or a callback may add a client while we go round.
            foreach (var (_, service) in _clients.ToArray())
            {
                service();
            }

            if (until())
            {
                return;
            }

            if (Environment.TickCount64 > deadline)
            {
                Assert.Fail("condition not reached in time");
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while, for checks that something does not happen.</summary>
    public void PumpFor(int ms)
    {
        var end = Environment.TickCount64 + ms;
        Pump(() => Environment.TickCount64 >= end, ms + 1000);
    }

    public void Dispose()
    {
        foreach (var (client, _) in _clients)
        {
            client.Dispose();
        }
    }
}
