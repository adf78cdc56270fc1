using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Net;

/// <summary>One game instance in a test: its world, log, realtime client and match hub.</summary>
public sealed class MatchPeer
{
    public MatchPeer(string name, LoopbackRelay relay, bool withClient = true)
    {
        World = new World(name);
        World.LogSink = Log;
        Client = relay.CreateClient();
        World.AddFrameHook(Client.Service);
        // Every raw event this instance receives, in order (what other stream readers would see).
        Client.EventReceived += Received.Add;
        Run(() =>
        {
            if (withClient) GameManager.Instance.RealtimeClient = Client;
            GameManager.Instance.NameMy = name;
            Hub = new SceneObject("MatchEventHub").AddComponent<MatchEventHub>();
        });
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public LoopbackRealtimeClient Client { get; }

    public MatchEventHub Hub { get; private set; } = null!;

    public List<RealtimeEvent> Received { get; } = new();

    public int Actor => Client.LocalPlayer!.ActorNumber;

    public void Run(Action action) => World.Run(action);

    public T Run<T>(Func<T> func)
    {
        using var _ = World.Enter();
        return func();
    }

    /// <summary>Raises an event past the hub, as a faulty or foreign sender would.</summary>
    public void RaiseRaw(byte code, object? content, RaiseEventOptions? to = null) =>
        Assert.True(Client.RaiseEvent(code, content, to ?? MatchEventCodes.ToOthers, MatchEventCodes.Reliable));

    /// <summary>Log lines that are errors or warnings.</summary>
    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Message);
}
