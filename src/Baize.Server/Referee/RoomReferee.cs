using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading.Channels;
using Baize.Game.Core;
using Baize.Net.Codec;
using Baize.Net.Match;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Referee;

/// <summary>
/// Follows one room's match off the relay's forwarding path: the room posts the events the referee reads
/// into a bounded queue and goes on; the referee drains it on the thread pool. It decodes them with the
/// game's own decoders and refuses a shot out of turn or stronger than the strongest cue allows. From the
/// master's rack on it keeps its own table (<see cref="RefereeTable"/>), replays every shot on it and refuses
/// final positions that differ from its replay. It records no outcome of its own yet: no match pays automatically.
/// </summary>
internal sealed class RoomReferee : IThreadPoolWorkItem
{
    private readonly Guid _roomInstanceId;
    private readonly string _roomName;
    private readonly MatchDisputeLedger _disputes;
    private readonly RefereeCounters _counters;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly float _strongestImpulseSquared;
    private readonly Channel<RefereeEvent> _queue;
    private int _draining;
    private int _shots;
    private int _turnActor;
    private bool _disputed;
    private RefereeTable? _table;

    public RoomReferee(Guid roomInstanceId, string roomName, MatchDisputeLedger disputes, RefereeCounters counters, int strongestCuePower, int queueCapacity, TimeProvider time, ILogger log)
    {
        _roomInstanceId = roomInstanceId;
        _roomName = roomName;
        _disputes = disputes;
        _counters = counters;
        _time = time;
        _log = log;
        var strongest = ShotLimits.StrongestImpulse(strongestCuePower);
        _strongestImpulseSquared = strongest * strongest;
        _queue = Channel.CreateBounded<RefereeEvent>(new BoundedChannelOptions(Math.Max(1, queueCapacity)) { SingleReader = true });
    }

    /// <summary>The codes the referee reads; the room hands it nothing else.</summary>
    public static bool Reads(byte code) => code is MatchEventCodes.ShotExecuted or MatchEventCodes.TurnResult
        or MatchEventCodes.InitBallPositions or MatchEventCodes.BallPositionsFinal or MatchEventCodes.NineBallRespawn
        or MatchEventCodes.PocketCalled or MatchEventCodes.BallTypesAssigned
        // Ball in hand: a cue ball that dropped comes back onto the table by these.
        or MatchEventCodes.WhiteBallDragStartPreStrike or MatchEventCodes.WhiteBallDragEnd
        or MatchEventCodes.WhiteBallDragStartPostStrike;

    /// <summary>Copies the payload and queues it; a full queue disputes the match rather than stall the room.</summary>
    public void Post(byte code, int senderActor, string senderUserId, int masterActor, int otherActor, IReadOnlyList<string> players,
        ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _disputed))
        {
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
        payload.CopyTo(buffer);
        var item = new RefereeEvent(code, senderActor, senderUserId, masterActor, otherActor, players, buffer, payload.Length);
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

        if (!PayloadCodec.TryDecode(item.Buffer.AsSpan(0, item.Length), out var value, out _))
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, "event " + item.Code.ToString(CultureInfo.InvariantCulture) + " does not decode");
            return;
        }

        try
        {
            switch (item.Code)
            {
                case MatchEventCodes.ShotExecuted:
                    JudgeShot(item, ShotData.FromObjectArray(AsArray(value)));
                    break;
                case MatchEventCodes.TurnResult:
                    FollowTurn(TurnResult.FromObjectArray(AsArray(value)));
                    break;
                case MatchEventCodes.InitBallPositions:
                    StartTable(item, value);
                    break;
            }
        }
        catch (FormatException e)
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, e.Message);
            return;
        }

        if (_disputed || _table is null)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var replayed = _table.ReplayedShots;
        _table.Deliver(item.Code, value, item.SenderActor);
        _counters.AddTicks(Stopwatch.GetTimestamp() - started);
        if (_table.ReplayedShots > replayed)
        {
            _counters.AddShot();
        }

        if (item.Code == MatchEventCodes.BallPositionsFinal && _table.FinalPositionsDifference is { } difference)
        {
            Dispute(item, MatchDisputeKind.FinalPositionsDiffer, difference);
        }
    }

    private static object?[] AsArray(object? value) =>
        value as object?[] ?? throw new FormatException("the event is not an array");

    /// <summary>
    /// The master's rack sets the referee's table up; the game is read from the rack's shape, since not every
    /// room names its game: an 8-ball rack stands all fifteen balls apart, a 9-ball rack leaves balls 10 to 15
    /// wherever they were (on a new table, all on one spot).
    /// </summary>
    private void StartTable(in RefereeEvent item, object? value)
    {
        if (_table is not null || item.SenderActor != item.MasterActor)
        {
            return;
        }

        if (value is not Vector3[] { Length: >= 9 } rack)
        {
            throw new FormatException("the rack is not a vector array of the object balls");
        }

        var mode = rack.Length >= BallNumbering.RackBallCount && AllApart(rack) ? GameMode.EightBall : GameMode.NineBall;
        _table = new RefereeTable(_roomName, mode, item.MasterActor, item.OtherActor);
    }

    /// <summary>No two spots closer than half the rack's spacing (ball 1 to its nearest neighbour).</summary>
    private static bool AllApart(Vector3[] rack)
    {
        var spacing = float.MaxValue;
        for (var n = 1; n < rack.Length; n++)
        {
            spacing = MathF.Min(spacing, Vector3.DistanceSquared(rack[0], rack[n]));
        }

        for (var a = 0; a < rack.Length; a++)
        {
            for (var b = a + 1; b < rack.Length; b++)
            {
                if (Vector3.DistanceSquared(rack[a], rack[b]) * 4f < spacing)
                {
                    return false;
                }
            }
        }

        return spacing > 0f;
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
