using System.Diagnostics;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Game.Core;
using Baize.Game.SelfPlay;
using Baize.Net.Codec;
using Baize.Net.Match;
using Baize.Net.Relay;

namespace Baize.Bench;

/// <summary>
/// Rooms of the relay bench that play recorded self-play matches again, event for event and seat for seat, so
/// that their referees judge real shots while the load runs. Each room plays its match over and over (a new
/// rack after a match's end is the next match at the same table), one event at a time: the next is sent once
/// the other seat has the last, and no sooner than a gap after it.
/// </summary>
internal sealed class RefereeReplayRooms : IDisposable
{
    private readonly List<Room> _rooms = [];
    private readonly Thread _thread;
    private readonly long _gapTicks;
    private volatile bool _stop;

    private RefereeReplayRooms(int port, IReadOnlyList<IReadOnlyList<Recorded>> matches, int rooms, int gapMs)
    {
        _gapTicks = Stopwatch.Frequency * gapMs / 1000;
        for (var i = 0; i < rooms; i++)
        {
            _rooms.Add(new Room(port, "referee-" + i, matches[i % matches.Count]));
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "bench-referee-rooms" };
    }

    /// <summary>One event of a recorded match: whether the room's creator sent it, its code and its content.</summary>
    internal readonly record struct Recorded(bool Host, byte Code, object? Content);

    /// <summary>Events sent while the rooms played, over all of them.</summary>
    public long EventsSent => _rooms.Sum(r => r.Sent);

    /// <summary>Matches the rooms have played to their end.</summary>
    public long MatchesPlayed => _rooms.Sum(r => r.Rounds);

    /// <summary>Plays <paramref name="count"/> self-play matches (8-ball and 9-ball in turn) and keeps what each seat sent that a referee reads.</summary>
    public static List<IReadOnlyList<Recorded>> Record(int count)
    {
        var matches = new List<IReadOnlyList<Recorded>>();
        for (var g = 0; g < count; g++)
        {
            var relay = new LoopbackRelay(TimeProvider.System);
            var events = new List<Recorded>();
            using var match = new SelfPlayMatch(g % 2 == 0 ? GameMode.EightBall : GameMode.NineBall, 100 + g, clients: side =>
                new SelfPlayClient(new RecordingRealtimeClient(relay.CreateClient(), (code, content) =>
                {
                    if (RefereeReads(code))
                    {
                        events.Add(new Recorded(side == "alice", code, Copy(content)));
                    }
                }), new RealtimeAuth(side, "t")));
            if (match.Play().Finished)
            {
                matches.Add(events);
            }
        }

        return matches;
    }

    /// <summary>The recorded matches in <paramref name="rooms"/> rooms of the relay on this port, playing until disposed.</summary>
    public static RefereeReplayRooms Start(int port, IReadOnlyList<IReadOnlyList<Recorded>> matches, int rooms, int gapMs)
    {
        var replay = new RefereeReplayRooms(port, matches, rooms, gapMs);
        replay.Join();
        replay._thread.Start();
        return replay;
    }

    private static bool RefereeReads(byte code) => code is MatchEventCodes.ShotExecuted or MatchEventCodes.TurnResult
        or MatchEventCodes.InitBallPositions or MatchEventCodes.BallPositionsFinal or MatchEventCodes.NineBallRespawn
        or MatchEventCodes.PocketCalled or MatchEventCodes.BallTypesAssigned or MatchEventCodes.WhiteBallDragStartPreStrike
        or MatchEventCodes.WhiteBallDragEnd or MatchEventCodes.WhiteBallDragStartPostStrike;

    /// <summary>The content as the wire gives it, so that nothing the game changes later reaches the recording.</summary>
    private static object? Copy(object? content)
    {
        using var writer = new PooledBufferWriter();
        PayloadCodec.Write(writer, content);
        return PayloadCodec.TryDecode(writer.WrittenSpan, out var copy, out _) ? copy : content;
    }

    private void Join()
    {
        var deadline = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 60);
        foreach (var room in _rooms)
        {
            room.Connect();
        }

        PumpUntil(() => _rooms.All(r => r.Connected), deadline, "connect");
        _rooms.ForEach(r => r.Create());
        PumpUntil(() => _rooms.All(r => r.Host.InRoom), deadline, "create");
        _rooms.ForEach(r => r.JoinGuest());
        PumpUntil(() => _rooms.All(r => r.Seated), deadline, "join");
    }

    private void PumpUntil(Func<bool> condition, long deadline, string what)
    {
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("referee rooms: " + what + " did not complete");
            }

            _rooms.ForEach(r => r.Service());
            Thread.Sleep(1);
        }
    }

    private void Run()
    {
        while (!_stop)
        {
            var now = Stopwatch.GetTimestamp();
            foreach (var room in _rooms)
            {
                room.Service();
                room.SendNextWhenDue(now, _gapTicks);
            }

            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive)
        {
            _thread.Join();
        }

        foreach (var room in _rooms)
        {
            room.Host.Disconnect();
            room.Guest.Disconnect();
        }
    }

    private sealed class Room
    {
        private readonly string _name;
        private readonly IReadOnlyList<Recorded> _match;
        private int _next;
        private long _lastAt;
        private int _hostReceived;
        private int _guestReceived;
        private int _awaitHost = -1;
        private int _awaitGuest = -1;

        public Room(int port, string name, IReadOnlyList<Recorded> match)
        {
            _name = name;
            _match = match;
            Host = new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 15000 });
            Guest = new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 15000 });
            Host.EventReceived += _ => _hostReceived++;
            Guest.EventReceived += _ => _guestReceived++;
        }

        public RelayClient Host { get; }

        public RelayClient Guest { get; }

        public long Sent { get; private set; }

        public long Rounds { get; private set; }

        public bool Connected => Host.State == ClientState.ConnectedToMaster && Guest.State == ClientState.ConnectedToMaster;

        public bool Seated => Guest.InRoom && Host.CurrentRoom?.PlayerCount == 2;

        public void Connect()
        {
            Host.Connect(new RealtimeAuth("bench-" + _name + "-host", "bench-" + _name + "-host"));
            Guest.Connect(new RealtimeAuth("bench-" + _name + "-guest", "bench-" + _name + "-guest"));
        }

        public void Create() => Host.CreateRoom(_name, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 30000 });

        public void JoinGuest() => Guest.JoinRoom(_name);

        public void Service()
        {
            Host.Service();
            Guest.Service();
        }

        /// <summary>The next event goes once the other seat has the last one and the gap has passed.</summary>
        public void SendNextWhenDue(long now, long gapTicks)
        {
            if ((_awaitHost >= 0 && _hostReceived < _awaitHost) || (_awaitGuest >= 0 && _guestReceived < _awaitGuest) || now - _lastAt < gapTicks)
            {
                return;
            }

            var e = _match[_next];
            var sender = e.Host ? Host : Guest;
            if (e.Host)
            {
                _awaitGuest = _guestReceived + 1;
                _awaitHost = -1;
            }
            else
            {
                _awaitHost = _hostReceived + 1;
                _awaitGuest = -1;
            }

            sender.RaiseEvent(e.Code, e.Content, new RaiseEventOptions(ReceiverGroup.Others), new SendOptions(DeliveryMode.Reliable));
            Sent++;
            _lastAt = now;
            if (++_next == _match.Count)
            {
                _next = 0;
                Rounds++;
            }
        }
    }
}
