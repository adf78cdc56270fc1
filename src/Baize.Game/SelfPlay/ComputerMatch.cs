using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Table;

namespace Baize.Game.SelfPlay;

/// <summary>
/// One practice match on one machine with a bot in each seat, headless: seat 1 breaks, each bot plays
/// only its own seat's turns through the input a person uses. A seat given a level plays as the computer
/// opponent; a seat given none is the self-play bot.
/// </summary>
public sealed class ComputerMatch
{
    public const float Frame = 1f / 60f;
    public const int MaxShots = 400;

    /// <summary>Game time a turn may take, from its start to the next, before the match counts as stalled.</summary>
    public const float MaxSecondsPerTurn = 90f;

    private readonly SelfPlayBot _one;
    private readonly SelfPlayBot _two;

    public ComputerMatch(GameMode mode, int seed, ComputerSkill? seat1, ComputerSkill? seat2, int tableNumber = 0)
    {
        World = new World("practice-" + seed) { LogSink = _log };
        World.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.TableNumber = tableNumber;
            gm.OfflineMode = true;
            gm.RoomOwner = true;
            MatchState.Current.Mode = mode;
        });
        GameSceneBuilder.Register(World, new TableSceneBuilder { RackSeed = seed });
        ShotSceneBuilder.Register(World);
        MatchScreenBuilder.Register(World);
        World.Scenes.Load(GameSceneBuilder.SceneName);
        var table = new PoolTableGeometry();
        _one = new SelfPlayBot(World, table, seed * 2, seat1 ?? ComputerSkill.SelfPlay, seat: 1);
        _two = new SelfPlayBot(World, table, seed * 2 + 1, seat2 ?? ComputerSkill.SelfPlay, seat: 2);
    }

    public World World { get; }

    private (int Seat, ShotPlan Plan)? _pending;

    /// <summary>Shots meant to pot, by seat.</summary>
    public int[] PotTries { get; } = new int[3];

    /// <summary>Shots meant to pot whose ball left the table, by seat.</summary>
    public int[] PotsMade { get; } = new int[3];

    /// <summary>Safeties and plain hits, by seat: shots not meant to pot.</summary>
    public int[] OtherShots { get; } = new int[3];

    private readonly ErrorSink _log = new();

    /// <summary>Errors the match logged.</summary>
    public IReadOnlyList<string> Errors => _log.Errors;

    /// <summary>The winning seat, 0 when the match did not finish.</summary>
    public int Winner { get; private set; }

    public bool Stalled { get; private set; }

    /// <summary>Strikes by seat (index 1 and 2).</summary>
    public int[] Shots { get; } = new int[3];

    /// <summary>Visits to the table by seat (index 1 and 2): a visit lasts until the other seat's turn.</summary>
    public int[] Turns { get; } = new int[3];

    /// <summary>Shots the computer played out on its copies of the table, both seats.</summary>
    public int Simulations => _one.Simulations + _two.Simulations;

    /// <summary>The banner's words at the end, "Player N wins!".</summary>
    public string? Banner { get; private set; }

    /// <summary>Frames the guide was on the table while a computer seat had its turn.</summary>
    public int GuideFramesShownToComputer { get; private set; }

    /// <summary>The shortest time from a shooter being ready to its strike, in game seconds.</summary>
    public double ShortestWait { get; private set; } = double.MaxValue;

    /// <summary>Strikes that went with a hit above or below the cue ball's centre.</summary>
    public int SpunShots { get; private set; }

    /// <summary>Strikes whose hit point was not the one the planner chose, within a tenth of the selector's reach.</summary>
    public int SpinMisses { get; private set; }

    public ComputerMatch Play()
    {
        var visit = 0;
        var waiting = true;
        var struck = false;

        var turnStart = 0.0;
        var frames = 0;
        var maxFrames = (int)(MaxSecondsPerTurn / Frame);
        while (true)
        {
            var (phase, now, aiming) = World.Run(() =>
            {
                var c = GameManager.Instance.CueController as CueController;
                var ready = c is { ShooterReady: true, IsRolling: false, StruckUnsettled: false };
                return (MatchState.Current.Phase, GameManager.Instance.OfflinePlayerTurn, ready);
            });
            if (phase == MatchPhase.MatchFinished)
            {
                Finish();
                return this;
            }
            // The strike lands on the physics step after the release: the shot is under way once the table stops being ready.
            if (struck && (!aiming || frames > 120))
            {
                struck = false;
                waiting = true;
            }
            if (aiming && waiting)
            {
                if (_pending is { } pend)
                {
                    var on = World.Run(SelfPlayBot.BallsOnTable).ContainsKey(pend.Plan.Ball);
                    if (!pend.Plan.IsPot) OtherShots[pend.Seat]++;
                    else
                    {
                        PotTries[pend.Seat]++;
                        if (!on) PotsMade[pend.Seat]++;
                    }
                    _pending = null;
                }
                waiting = false;
                turnStart = World.Clock.Time;
                if (now != visit) Turns[now]++;
                visit = now;
            }
            if (aiming && World.Run(GuideShown)) GuideFramesShownToComputer++;
            var before = _one.Strikes + _two.Strikes;
            _one.BeforeFrame();
            _two.BeforeFrame();
            if (_one.Strikes + _two.Strikes > before)
            {
                var by = _one.Strikes > Shots[1] ? 1 : 2;
                Shots[by] = by == 1 ? _one.Strikes : _two.Strikes;
                var plan = (by == 1 ? _one : _two).LastPlan;
                _pending = (by, plan);
                ShortestWait = Math.Min(ShortestWait, World.Clock.Time - turnStart);
                var hit = World.Run(() => (GameManager.Instance.CueController as CueController)?.SpinOffset ?? default);
                if (hit.Z != 0f) SpunShots++;
                // The selector, dragged by hand, must give the hit point the planner played out.
                if (MathF.Abs(hit.Z + plan.Spin * ComputerPlanner.MaxSpinOffset) > 0.1f * ComputerPlanner.MaxSpinOffset) SpinMisses++;
                frames = 0;
                struck = true;
                if (Shots[1] + Shots[2] > MaxShots) break;
            }
            World.Tick(Frame);
            if (++frames > maxFrames) break;
        }
        Stalled = true;
        return this;
    }

    private bool GuideShown() =>
        GameManager.Instance.CueController is CueController { TargetLine: { ActiveInHierarchy: true } }
        && SceneObject.FindObjectOfType<ComputerGuideHider>() is { } h && h.Seats.Contains(GameManager.Instance.OfflinePlayerTurn);

    private void Finish()
    {
        // The banner's words decide; the rules' own flag backs them up on a screen without one.
        World.TickFrames(5, Frame);
        Banner = World.Run(() => SceneObject.FindObjectOfType<MatchEndBanner>()?.Title);
        if (Banner is { Length: > 0 } b && b.EndsWith(" wins!", StringComparison.Ordinal))
        {
            Winner = b.Contains('2', StringComparison.Ordinal) ? 2 : 1;
            return;
        }
        Winner = World.Run(() =>
        {
            var shooter = GameManager.Instance.OfflinePlayerTurn == 2 ? 2 : 1;
            return MatchState.Current.LocalPlayerWon ? shooter : 3 - shooter;
        });
    }

    /// <summary>Keeps a match's errors; the many lines of a match played at bench speed are dropped.</summary>
    private sealed class ErrorSink : ILogSink
    {
        public List<string> Errors { get; } = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && Errors.Count < 20) Errors.Add(message);
        }
    }
}
