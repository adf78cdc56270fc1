using Baize.Engine.Platform.Realtime;

namespace Baize.Bench;

/// <summary>A player's connection that keeps a copy of every event it sends, for a recorded match to be played again.</summary>
internal sealed class RecordingRealtimeClient : DelegatingRealtimeClient
{
    private readonly Action<byte, object?> _record;

    public RecordingRealtimeClient(IRealtimeClient inner, Action<byte, object?> record)
        : base(inner)
    {
        _record = record;
    }

    public override bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        _record(code, content);
        return Inner.RaiseEvent(code, content, receivers, delivery);
    }
}
