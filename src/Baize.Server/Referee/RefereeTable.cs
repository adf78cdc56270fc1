using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Table;
using LogLevel = Baize.Engine.Logging.LogLevel;

namespace Baize.Server.Referee;

/// <summary>
/// The referee's own copy of a room's match: the game's table scene in a headless world of its own, seated
/// as a watcher no turn names, fed the room's table events. It replays every shot by the watcher's own
/// routine (from the table at the strike and the shot event alone), keeps the first difference between
/// its replay and the shooter's final positions, and judges each replay by the shooter's own rules.
/// </summary>
internal sealed class RefereeTable
{
    /// <summary>Game time a frame of the referee's world runs, as a game instance's.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Frames the table runs after an event, so that what the event starts (a strike waits for a step) happens.</summary>
    public const int FramesPerEvent = 2;

    /// <summary>Frames after a turn result: the next turn's re-spots and placements settle before the next shot.</summary>
    public const int FramesPerTurn = 180;

    private readonly World _world;
    private readonly RefereeRealtimeClient _client;
    private (Vector3[] Positions, byte[]? Active)? _shooterFinal;

    public RefereeTable(string roomName, GameMode mode, int masterActor, int otherActor, int tableNumber = 0)
    {
        _client = new RefereeRealtimeClient(roomName, masterActor, otherActor);
        _world = new World("referee-" + roomName) { LogSink = Log };
        _world.AddFrameHook(_client.Service);
        _world.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.RealtimeClient = _client;
            gm.NameMy = "referee";
            gm.NameOpponent = "player";
            gm.OfflineMode = false;
            gm.RoomOwner = false;
            gm.JudgesReplays = true;
            // The players' table: its number decides, as on their machines, where a deciding ball (or
            // every ball) must drop.
            gm.TableNumber = tableNumber;
            MatchState.Current.Mode = mode;
            MatchState.Current.ResetForNewMatch();
            // Ahead of the table's own handlers, which end the replay on them and raise its outcome.
            MatchEventHub.OnFinalPositionsReceived += (positions, flags) => _shooterFinal = (positions, flags);
            CueController.OnReplayOutcome += Compare;
            CueController.OnReplayJudged += (result, groups) => Judged = new RefereeJudgement(result, groups);
            var hub = new SceneObject("MatchEventHub").AddComponent<MatchEventHub>();
            SceneObject.DontDestroyOnLoad(hub.SceneObject);
            GameSceneBuilder.Register(_world, new TableSceneBuilder());
            ShotSceneBuilder.Register(_world);
            _world.Scenes.Load(GameSceneBuilder.SceneName);
        });
        _world.TickFrames(FramesPerEvent, Frame);
    }

    /// <summary>The table world's latest warnings and errors, for a look at a disputed match.</summary>
    public RecentProblems Log { get; } = new();

    /// <summary>Shots this table replayed to their end and compared.</summary>
    public int ReplayedShots { get; private set; }

    /// <summary>The first difference between a replay and the shooter's final positions; null while there is none.</summary>
    public string? FinalPositionsDifference { get; private set; }

    /// <summary>The last replay's own end before the snap: every ball's position and velocities, then the on-table flags.</summary>
    public (Vector3[] Physics, byte[] Active)? ReplayEnd { get; private set; }

    /// <summary>The rules' verdict on the last replayed shot, until the referee takes it.</summary>
    public RefereeJudgement? Judged { get; set; }

    /// <summary>The game this table plays.</summary>
    public GameMode Mode => _world.Run(() => MatchState.Current.Mode);

    /// <summary>Where the game's rack is laid out from on this table; read before the rack is delivered.</summary>
    public (Vector3 Apex, float Diameter) RackFrame() =>
        _world.Run(() => SceneObject.FindObjectOfType<BallRack>()?.RackFrame() ?? (Vector3.Zero, 0f));

    /// <summary>The x-y spot of every ball on the table now, element n for ball n; null for a ball off the table.</summary>
    public Vector2?[] BallSpots() => _world.Run(() =>
    {
        var spots = new Vector2?[BallNumbering.BallCount];
        var balls = GameManager.Instance.Balls ?? [];
        for (var n = 0; n < spots.Length && n < balls.Length; n++)
        {
            var ball = balls[n];
            if (ball is null || !ball.ActiveInHierarchy || ball.GetComponent<BallWatcher>() is { BallActive: false })
            {
                continue;
            }

            var p = ball.Transform.Position;
            spots[n] = new Vector2(p.X, p.Y);
        }

        return spots;
    });

    /// <summary>Hands the table one room event and runs it on until the event has taken effect.</summary>
    public void Deliver(byte code, object? content, int senderActor)
    {
        _client.Deliver(new RealtimeEvent(code, content, senderActor));
        _world.TickFrames(code == Baize.Net.Match.MatchEventCodes.TurnResult ? FramesPerTurn : FramesPerEvent, Frame);
    }

    /// <summary>
    /// The replay's own end against the shooter's final table, before the snap: a ball on one table only, or
    /// a ball on both that differs in any bit, is a difference.
    /// </summary>
    private void Compare(Vector3[] ownPhysics, byte[] ownFlags)
    {
        if (_shooterFinal is not var (theirs, theirFlags))
        {
            return;
        }

        _shooterFinal = null;
        ReplayEnd = (ownPhysics, ownFlags);
        ReplayedShots++;
        if (FinalPositionsDifference is not null)
        {
            return;
        }

        var count = Math.Min(ownFlags.Length, theirs.Length);
        for (var n = 0; n < count; n++)
        {
            var mine = ownFlags[n] != 0;
            var onTheirs = theirFlags is not null && theirFlags.Length > n ? theirFlags[n] != 0 : theirs[n].Y > BallRack.OffTableY;
            if (mine != onTheirs)
            {
                FinalPositionsDifference = FormattableString.Invariant(
                    $"ball {n} {(mine ? "on" : "off")} the referee's table, {(onTheirs ? "on" : "off")} the shooter's");
                return;
            }

            var own = ownPhysics[BallNumbering.PositionIndex(n)];
            if (mine && own != theirs[n])
            {
                FinalPositionsDifference = FormattableString.Invariant(
                    $"ball {n} at {own} on the referee's table, at {theirs[n]} on the shooter's");
                return;
            }
        }
    }

    /// <summary>
    /// Keeps the last few warnings and errors: the table logs every contact at Info, which a referee that
    /// runs for the whole match must not keep.
    /// </summary>
    internal sealed class RecentProblems : ILogSink
    {
        private const int Capacity = 32;
        private readonly Queue<string> _lines = new();

        public IReadOnlyCollection<string> Lines => _lines;

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warning)
            {
                return;
            }

            if (_lines.Count == Capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue(level + " " + message);
        }
    }
}
