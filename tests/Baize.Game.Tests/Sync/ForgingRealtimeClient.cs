using Baize.Engine.Platform.Realtime;

namespace Baize.Game.Tests.Sync;

/// <summary>
/// A player's connection that rewrites what it sends: a cheating client, for the referee to catch. It may also
/// lose what it sends unreliably, as a loaded network does.
/// </summary>
internal sealed class ForgingRealtimeClient : DelegatingRealtimeClient
{
    private readonly Func<byte, object?, object?> _forge;
    private readonly bool _loseUnreliable;

    public ForgingRealtimeClient(IRealtimeClient inner, Func<byte, object?, object?> forge, bool loseUnreliable = false)
        : base(inner)
    {
        _forge = forge;
        _loseUnreliable = loseUnreliable;
    }

    /// <summary>Events sent unreliably and lost on purpose so far.</summary>
    public int Lost { get; private set; }

    private readonly List<(byte Code, object? Content, RaiseEventOptions Receivers, SendOptions Delivery)> _held = new();

    /// <summary>
    /// Events of this code sent unreliably are held back and go out only after the next turn result this
    /// connection sends: a drag frame resent late, overtaken by the shot and its result.
    /// </summary>
    public byte? HoldUntilTurnResult { get; init; }

    public override bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        if (_loseUnreliable && delivery.Delivery != DeliveryMode.Reliable)
        {
            Lost++;
            return true;
        }

        if (code == HoldUntilTurnResult && delivery.Delivery != DeliveryMode.Reliable)
        {
            _held.Add((code, content, receivers, delivery));
            return true;
        }

        var sent = Inner.RaiseEvent(code, _forge(code, content), receivers, delivery);
        if (code == Baize.Net.Match.MatchEventCodes.TurnResult && _held.Count > 0)
        {
            foreach (var (c, x, r, d) in _held) Inner.RaiseEvent(c, x, r, d);
            Held += _held.Count;
            _held.Clear();
        }

        return sent;
    }

    /// <summary>Events held back and sent after a turn result so far.</summary>
    public int Held { get; private set; }
}
