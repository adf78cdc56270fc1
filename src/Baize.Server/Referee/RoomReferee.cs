using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading.Channels;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Rules;
using Baize.Net.Codec;
using Baize.Net.Match;
using Baize.Server.Relay;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Referee;

/// <summary>
/// Follows one room's matches off the relay's forwarding path: the room posts the events the referee reads,
/// its seat changes and its clock into a bounded queue and goes on; the referee drains it on the relay's referee
/// threads (<see cref="RefereeWorkers"/>).
/// From each of the master's racks on it keeps its own table (<see cref="RefereeTable"/>), replays and judges
/// every shot on it, and refuses what no honest game sends. Its own judgement, the relay's view of who left and
/// the server's clock decide each match; only those results are recorded, and a disputed room records none.
/// </summary>
internal sealed class RoomReferee
{
    private readonly Guid _roomInstanceId;
    private readonly string _roomName;
    private readonly MatchDisputeLedger _disputes;
    private readonly RefereeResults _results;
    private readonly RefereeCounters _counters;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly float _strongestImpulseSquared;
    private readonly TimeSpan _earliestTimeOut;
    private readonly TimeSpan _turnForfeit;
    private readonly Channel<RefereeEvent> _queue;
    private readonly RefereeWorkers _workers;
    private int _draining;
    private int _matches;
    private int _looseTurnActor;
    private int _looseShots;
    private bool _disputed;
    private bool _followsClock;
    private RefereeMatch? _match;
    private int _tableId = -1;

    public RoomReferee(Guid roomInstanceId, string roomName, RelayServer server, TimeProvider time, ILogger log)
    {
        var options = server.Options;
        _roomInstanceId = roomInstanceId;
        _roomName = roomName;
        _disputes = server.Disputes;
        _results = new RefereeResults(roomInstanceId, roomName, server.Ledger, time, log);
        _counters = server.RefereeCounters;
        _workers = server.RefereeWorkers;
        _time = time;
        _log = log;
        var strongest = ShotLimits.StrongestImpulse(options.StrongestCuePower);
        _strongestImpulseSquared = strongest * strongest;
        _earliestTimeOut = TimeSpan.FromSeconds(Math.Max(0, options.TurnSeconds - options.TurnClockMarginSeconds));
        _turnForfeit = TimeSpan.FromSeconds(options.LongestTurnSeconds + options.TurnClockMarginSeconds);
        _queue = Channel.CreateBounded<RefereeEvent>(new BoundedChannelOptions(Math.Max(1, options.RefereeQueueCapacity)) { SingleReader = true });
    }

    /// <summary>The codes the referee reads; the room hands it nothing else.</summary>
    public static bool Reads(byte code) => code is MatchEventCodes.ShotExecuted or MatchEventCodes.TurnResult
        or MatchEventCodes.InitBallPositions or MatchEventCodes.BallPositionsFinal or MatchEventCodes.NineBallRespawn
        or MatchEventCodes.PocketCalled or MatchEventCodes.BallTypesAssigned or MatchEventCodes.MatchLose
        // Ball in hand: a cue ball that dropped comes back onto the table by these.
        or MatchEventCodes.WhiteBallDragStartPreStrike or MatchEventCodes.WhiteBallDragEnd
        or MatchEventCodes.WhiteBallDragStartPostStrike;

    /// <summary>The table the room is for (its "tbl" property), set by the room before it posts a rack; its call rules are the match's.</summary>
    public int? TableId
    {
        get => Volatile.Read(ref _tableId) is var id and >= 0 ? id : null;
        set => Volatile.Write(ref _tableId, value ?? -1);
    }

    /// <summary>A match is under way whose turn clock the room's sweep should bring.</summary>
    public bool FollowsClock => Volatile.Read(ref _followsClock);

    /// <summary>Copies the payload and queues it; a full queue disputes the match rather than stall the room.</summary>
    public void Post(RefereeNotice notice, byte code, int senderActor, string senderUserId, int masterActor, int otherActor,
        IReadOnlyList<string> players, RefereeSeat[] seats, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _disputed))
        {
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
        payload.CopyTo(buffer);
        var item = new RefereeEvent(notice, code, senderActor, senderUserId, masterActor, otherActor, players, seats, buffer, payload.Length);
        if (!_queue.Writer.TryWrite(item))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Dispute(item, MatchDisputeKind.RefereeOverloaded, "the referee's queue was full");
            return;
        }

        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            _workers.Schedule(this);
        }
    }

    /// <summary>Follows everything queued so far; run by one referee thread at a time.</summary>
    public void Drain()
    {
        var reader = _queue.Reader;
        while (true)
        {
            while (reader.TryRead(out var item))
            {
                try
                {
                    Follow(item);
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

    private void Follow(in RefereeEvent item)
    {
        if (_disputed)
        {
            return;
        }

        switch (item.Notice)
        {
            case RefereeNotice.Event:
                JudgeEvent(item);
                break;
            case RefereeNotice.LeftForGood:
            case RefereeNotice.Gone:
                SeatLost(item);
                break;
            case RefereeNotice.Dropped:
            case RefereeNotice.Back:
                // The game pauses its clocks while a player is away: the turn starts over on the server's clock too.
                if (_match is { Over: false } paused)
                {
                    paused.TurnStartedAt = _time.GetTimestamp();
                }

                break;
            case RefereeNotice.Clock:
                CheckClock(item);
                break;
        }

        Volatile.Write(ref _followsClock, !_disputed && _match is { Over: false });
    }

    private void JudgeEvent(in RefereeEvent item)
    {
        if (item.Code == MatchEventCodes.ShotExecuted)
        {
            if (_match is { Over: false } shooting)
            {
                shooting.Shots++;
            }
            else
            {
                _looseShots++;
            }
        }

        if (!PayloadCodec.TryDecode(item.Buffer.AsSpan(0, item.Length), out var value, out _))
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, "event " + item.Code.ToString(CultureInfo.InvariantCulture) + " does not decode");
            return;
        }

        var deliver = true;
        try
        {
            switch (item.Code)
            {
                case MatchEventCodes.InitBallPositions:
                    deliver = StartMatch(item, value);
                    break;
                case MatchEventCodes.ShotExecuted:
                    JudgeShot(item, ShotData.FromObjectArray(AsArray(value)));
                    break;
                case MatchEventCodes.BallTypesAssigned:
                    if (_match is { Pending: not null } announcing && value is bool masterOwnsSolids)
                    {
                        announcing.AnnouncedGroups = masterOwnsSolids;
                    }

                    break;
                case MatchEventCodes.TurnResult:
                    deliver = JudgeTurn(item, TurnResult.FromObjectArray(AsArray(value)));
                    break;
                case MatchEventCodes.MatchLose:
                    ConfirmedLeave(item);
                    break;
            }
        }
        catch (FormatException e)
        {
            Dispute(item, MatchDisputeKind.UnreadableEvent, e.Message);
            return;
        }

        if (!deliver || _disputed || _match is not { Over: false } match)
        {
            return;
        }

        var table = match.Table;
        var started = Stopwatch.GetTimestamp();
        var replayed = table.ReplayedShots;
        table.Deliver(item.Code, value, item.SenderActor);
        var ran = Stopwatch.GetTimestamp() - started;
        _counters.AddTicks(ran);
        match.TableTicks += ran;
        if (table.ReplayedShots > replayed)
        {
            _counters.AddShot(match.TableTicks);
            match.TableTicks = 0;
        }

        if (item.Code == MatchEventCodes.BallPositionsFinal)
        {
            if (table.FinalPositionsDifference is { } difference)
            {
                Dispute(item, MatchDisputeKind.FinalPositionsDiffer, difference);
                return;
            }

            if (table.Judged is { } judged)
            {
                table.Judged = null;
                match.Pending = judged;
                match.AnnouncedGroups = null;
            }
        }
    }

    private static object?[] AsArray(object? value) =>
        value as object?[] ?? throw new FormatException("the event is not an array");

    /// <summary>
    /// The master's rack starts a match on a fresh table: the first, or the next once the last has a result.
    /// The game is read from the rack's shape, since not every room names its game: an 8-ball rack stands all
    /// fifteen balls apart, a 9-ball rack leaves balls 10 to 15 wherever they were (on a new table, all on one spot).
    /// </summary>
    private bool StartMatch(in RefereeEvent item, object? value)
    {
        if (item.SenderActor != item.MasterActor || _match is { Over: false })
        {
            return false;
        }

        if (value is not Vector3[] { Length: >= 9 } rack)
        {
            throw new FormatException("the rack is not a vector array of the object balls");
        }

        var mode = rack.Length >= BallNumbering.RackBallCount && AllApart(rack) ? GameMode.EightBall : GameMode.NineBall;
        var table = new RefereeTable(_roomName, mode, item.MasterActor, item.OtherActor, TableId ?? 0);
        var master = item.SeatOf(item.MasterActor) ?? new RefereeSeat(item.MasterActor, item.SenderUserId, true);
        _looseTurnActor = 0;
        _looseShots = 0;
        _match = new RefereeMatch(++_matches, table, master, item.SeatOf(item.OtherActor), _time.GetTimestamp());
        var (apex, diameter) = table.RackFrame();
        if (RackCheck.Refusal(mode, rack, apex, diameter) is { } refusal)
        {
            Dispute(item, MatchDisputeKind.IllegalRack, refusal);
            return false;
        }

        return true;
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
        // Without a rack there is no table to judge on: the turn is the master's break, then the last result's.
        var match = _match is { Over: false } m ? m : null;
        var turn = match?.TurnActor ?? (_looseTurnActor != 0 ? _looseTurnActor : item.MasterActor);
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
            return;
        }

        if (match is null)
        {
            return;
        }

        match.Other ??= item.SeatOf(item.OtherActor);
        if (PlacementCheck.Refusal(shot.CueBallPosition, match.BallInHand, match.Shots == 1, match.Table.BallSpots()) is { } refusal)
        {
            Dispute(item, MatchDisputeKind.IllegalPlacement, refusal);
            return;
        }

        match.ShotRolling = true;
        match.Pending = null;
    }

    /// <summary>
    /// A turn result: a shot's result from its shooter is compared with the referee's own judgement of the shot
    /// and, agreed, moves the match on or ends it; any other is the master's time-out, judged on the server's clock,
    /// or its claim of an abandon, which the relay's own view of the seats decides. True when the table takes it.
    /// </summary>
    private bool JudgeTurn(in RefereeEvent item, TurnResult theirs)
    {
        if (_match is not { Over: false } match)
        {
            if (!theirs.IsMatchOver)
            {
                _looseTurnActor = theirs.NextActorId;
            }

            return false;
        }

        if ((match.ShotRolling || match.Pending is not null) && item.SenderActor == item.MasterActor && TurnManager.IsTimeOut(theirs))
        {
            // The turn's shot came through the relay first: it was struck in time and stands on both tables, and
            // its own result follows.
            return false;
        }

        if (match.Pending is { } judged && item.SenderActor == match.TurnActor)
        {
            var own = judged.Result;
            var difference = TurnCheck.Difference(own, theirs)
                ?? (judged.MasterOwnsSolids != match.AnnouncedGroups
                    ? FormattableString.Invariant($"groups {Groups(judged.MasterOwnsSolids)} on the referee's replay, {Groups(match.AnnouncedGroups)} announced")
                    : null);
            if (difference is not null)
            {
                Dispute(item, MatchDisputeKind.TurnResultDiffers, difference);
                return false;
            }

            match.Pending = null;
            match.ShotRolling = false;
            if (own.IsMatchOver)
            {
                var winner = own.MasterClientWon ? match.Master.Actor : match.Opponent(match.Master.Actor)?.Actor ?? 0;
                _results.Record(match, winner, "the referee's replay of shot " + match.Shots.ToString(CultureInfo.InvariantCulture) + " ends the match");
                return false;
            }

            NextTurn(match, own.NextActorId, own.BallInHand);
            return true;
        }

        if (match.ShotRolling && item.SenderActor == match.TurnActor && theirs.FaultMessage != FoulMessages.RanOutOfTime)
        {
            // The shooter's result of a shot the referee has not judged (no final positions, or a replay that never ended).
            Dispute(item, MatchDisputeKind.TurnResultDiffers, "a shot's result before the referee could judge the shot");
            return false;
        }

        if (theirs.IsMatchOver)
        {
            // The master's claim that its opponent abandoned: the relay has seen that seat go, or the claim is false.
            var opponent = match.Opponent(item.SenderActor);
            if (item.SenderActor == item.MasterActor && (opponent is null || item.SeatOf(opponent.Value.Actor) is not { Active: true }))
            {
                return false;
            }

            Dispute(item, MatchDisputeKind.TurnResultDiffers, "a match-over result no shot decided, with both players seated");
            return false;
        }

        var elapsed = _time.GetElapsedTime(match.TurnStartedAt);
        if (item.SenderActor != item.MasterActor || theirs.FaultMessage != FoulMessages.RanOutOfTime || elapsed < _earliestTimeOut)
        {
            Dispute(item, MatchDisputeKind.EarlyTimeOut, FormattableString.Invariant(
                $"'{theirs.FaultMessage}' from actor {item.SenderActor} after {elapsed.TotalSeconds:F1} s of actor {match.TurnActor}'s turn"));
            return false;
        }

        if (match.Opponent(match.TurnActor) is not { } next || theirs.NextActorId != next.Actor)
        {
            Dispute(item, MatchDisputeKind.TurnResultDiffers, FormattableString.Invariant(
                $"a time-out of actor {match.TurnActor}'s turn handed to actor {theirs.NextActorId}"));
            return false;
        }

        NextTurn(match, next.Actor, theirs.BallInHand);
        return true;
    }

    private void NextTurn(RefereeMatch match, int actor, bool ballInHand)
    {
        match.TurnActor = actor;
        match.BallInHand = ballInHand;
        match.TurnStartedAt = _time.GetTimestamp();
    }

    private static string Groups(bool? masterOwnsSolids) => masterOwnsSolids switch
    {
        null => "none",
        true => "solids to the master",
        false => "stripes to the master",
    };

    /// <summary>The game's own leave (event 20) as the relay stamped its sender: the win goes to the opponent still seated.</summary>
    private void ConfirmedLeave(in RefereeEvent item)
    {
        if (_match is not { Over: false } match || match.Opponent(item.SenderActor) is not { } opponent)
        {
            return;
        }

        if (item.SeatOf(opponent.Actor) is { Active: true })
        {
            _results.Record(match, opponent.Actor, "actor " + item.SenderActor.ToString(CultureInfo.InvariantCulture) + " left the match");
        }
    }

    /// <summary>
    /// A player left for good or stayed away past the time-to-live: the opponent wins if still connected; with
    /// both gone no one does. A match the last shot decided is that shot's.
    /// </summary>
    private void SeatLost(in RefereeEvent item)
    {
        if (_match is not { Over: false } match || match.Player(item.SenderActor) is null)
        {
            return;
        }

        if (match.Pending is { Result.IsMatchOver: true } decided)
        {
            var winner = decided.Result.MasterClientWon ? match.Master.Actor : match.Opponent(match.Master.Actor)?.Actor ?? 0;
            _results.Record(match, winner, "the referee's replay of the last shot ends the match");
            return;
        }

        if (match.Opponent(item.SenderActor) is { } opponent && item.SeatOf(opponent.Actor) is { Active: true })
        {
            var why = item.Notice == RefereeNotice.Gone ? " stayed away past the time-to-live" : " left the room";
            _results.Record(match, opponent.Actor, "actor " + item.SenderActor.ToString(CultureInfo.InvariantCulture) + why);
        }
    }

    /// <summary>A turn left unplayed past the longest clock, with both players connected, is lost by its player.</summary>
    private void CheckClock(in RefereeEvent item)
    {
        if (_match is not { Over: false, ShotRolling: false } match || _time.GetElapsedTime(match.TurnStartedAt) < _turnForfeit)
        {
            return;
        }

        if (match.Opponent(match.TurnActor) is { } waiting && item.SeatOf(waiting.Actor) is { Active: true }
            && item.SeatOf(match.TurnActor) is { Active: true })
        {
            _results.Record(match, waiting.Actor, "actor " + match.TurnActor.ToString(CultureInfo.InvariantCulture) + "'s turn ran past the clock");
        }
    }

    private void Dispute(in RefereeEvent item, MatchDisputeKind kind, string detail)
    {
        Volatile.Write(ref _disputed, true);
        Volatile.Write(ref _followsClock, false);
        var shot = _match is { Over: false } match ? match.Shots : _looseShots;
        var dispute = new MatchDispute(_roomInstanceId, _roomName, item.PlayerUserIds, shot, item.SenderActor, item.SenderUserId, kind, detail, _time.GetUtcNow())
        {
            MatchNumber = Math.Max(1, _matches),
        };
        if (_disputes.Record(dispute))
        {
            _log.LogWarning("[Referee] Room '{Room}' disputed at shot {Shot} of match {Match}: {Kind} from #{Actor} '{User}': {Detail}",
                _roomName, shot, dispute.MatchNumber, kind, item.SenderActor, item.SenderUserId, detail);
        }
    }
}
