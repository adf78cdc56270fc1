using System.Buffers;
using System.Globalization;
using System.Threading.Channels;
using Baize.Net.Codec;
using Baize.Net.Match;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Referee;

/// <summary>
/// Follows one room's match off the relay's forwarding path: the room posts the events the referee reads
/// into a bounded queue and goes on; the referee drains it on the thread pool. It decodes them with the
/// game's own decoders and refuses a shot out of turn or stronger than the strongest cue allows. It does not
/// yet replay the shots, so it records no outcome of its own: until it does, no match pays automatically.
/// </summary>
internal sealed class RoomReferee : IThreadPoolWorkItem
{
    private readonly Guid _roomInstanceId;
    private readonly string _roomName;
    private readonly MatchDisputeLedger _disputes;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly float _strongestImpulseSquared;
    private readonly Channel<RefereeEvent> _queue;
    private int _draining;
    private int _shots;
    private int _turnActor;
    private bool _disputed;

    public RoomReferee(Guid roomInstanceId, string roomName, MatchDisputeLedger disputes, int strongestCuePower, int queueCapacity, TimeProvider time, ILogger log)
    {
        _roomInstanceId = roomInstanceId;
        _roomName = roomName;
        _disputes = disputes;
        _time = time;
        _log = log;
        var strongest = ShotLimits.StrongestImpulse(strongestCuePower);
        _strongestImpulseSquared = strongest * strongest;
        _queue = Channel.CreateBounded<RefereeEvent>(new BoundedChannelOptions(Math.Max(1, queueCapacity)) { SingleReader = true });
    }

    /// <summary>The codes the referee reads; the room hands it nothing else.</summary>
    public static bool Reads(byte code) => code is MatchEventCodes.ShotExecuted or MatchEventCodes.TurnResult;

    /// <summary>Copies the payload and queues it; a full queue disputes the match rather than stall the room.</summary>
    public void Post(byte code, int senderActor, string senderUserId, int masterActor, IReadOnlyList<string> players, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _disputed))
        {
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
        payload.CopyTo(buffer);
        var item = new RefereeEvent(code, senderActor, senderUserId, masterActor, players, buffer, payload.Length);
        if (!_queue.Writer.TryWrite(item))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Dispute(item, MatchDisputeKind.RefereeOverloaded, "the referee's queue was full");
            return;
        }

        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        var reader = _queue.Reader;
        while (true)
        {
            while (reader.TryRead(out var item))
            {
                try
                {
                    Judge(item);
                }
                catch (Exception e)
                {
                    // A fault is the referee's, not the players': the match is held for an operator.
                    _log.LogError(e, "[Referee] Room '{Room}' failed on event {Code}", _roomName, item.Code);
                    Dispute(item, MatchDisputeKind.UnreadableEvent, "the referee failed on it");
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(item.Buffer);
                }
            }

            Interlocked.Exchange(ref _draining, 0);
            if (reader.Count == 0 || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    private void Judge(in RefereeEvent item)
    {
        if (_disputed)
        {
            return;
        }

        if (item.Code == MatchEventCodes.ShotExecuted)
        {
            _shots++;
        }

        if (!PayloadCodec.TryDecode(item.Buffer.AsSpan(0, item.Length), out var value, out _) || value is not object?[] array)
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, "event " + item.Code.ToString(CultureInfo.InvariantCulture) + " is not an array");
            return;
        }

        try
        {
            if (item.Code == MatchEventCodes.ShotExecuted)
            {
                JudgeShot(item, ShotData.FromObjectArray(array));
            }
            else
            {
                FollowTurn(TurnResult.FromObjectArray(array));
            }
        }
        catch (FormatException e)
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, e.Message);
        }
    }

    private void JudgeShot(in RefereeEvent item, ShotData shot)
    {
        // The room's master breaks; after that the turn is the last result's.
        var turn = _turnActor != 0 ? _turnActor : item.MasterActor;
        if (item.SenderActor != turn || shot.ShooterActorId != item.SenderActor)
        {
            Dispute(item, MatchDisputeKind.ShotOutOfTurn, FormattableString.Invariant(
                $"actor {item.SenderActor} shot (naming {shot.ShooterActorId}) on actor {turn}'s turn"));
            return;
        }

        var power = shot.ShotPower;
        if (!float.IsFinite(power.X) || !float.IsFinite(power.Y) || !float.IsFinite(power.Z) || power.LengthSquared() > _strongestImpulseSquared)
        {
            Dispute(item, MatchDisputeKind.ShotTooStrong, FormattableString.Invariant(
                $"impulse {power.Length()} above the strongest cue's {MathF.Sqrt(_strongestImpulseSquared)}"));
        }
    }

    private void FollowTurn(TurnResult result)
    {
        if (!result.IsMatchOver)
        {
            _turnActor = result.NextActorId;
        }
    }

    private void Dispute(in RefereeEvent item, MatchDisputeKind kind, string detail)
    {
        Volatile.Write(ref _disputed, true);
        var dispute = new MatchDispute(_roomInstanceId, _roomName, item.PlayerUserIds, _shots, item.SenderActor, item.SenderUserId, kind, detail, _time.GetUtcNow());
        if (_disputes.Record(dispute))
        {
            _log.LogWarning("[Referee] Room '{Room}' disputed at shot {Shot}: {Kind} from #{Actor} '{User}': {Detail}",
                _roomName, _shots, kind, item.SenderActor, item.SenderUserId, detail);
        }
    }
}
