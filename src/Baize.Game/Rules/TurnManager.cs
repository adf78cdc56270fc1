using System.Collections;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Rules;

/// <summary>
/// Decides whose turn it is and ends the match. The shooter alone turns its judged shot into a result;
/// the master alone decides time-outs and abandons. Every result goes to all players and each machine, the
/// sender included, applies results only as the relay delivers them, in that order; two crossing results
/// are both applied and the later wins.
/// </summary>
public sealed class TurnManager : Component
{
    private static readonly WorldLocal<TurnManager> _instance = new();

    /// <summary>A turn began: whether the local player shoots, and the result that began it.</summary>
    public static readonly WorldEvent<bool, TurnResult> OnTurnStarted = new();

    /// <summary>The match ended; the argument tells whether the local player won.</summary>
    public static readonly WorldEvent<bool> OnMatchOver = new();

    /// <summary>The 8-ball groups were assigned; the argument tells whether the local player owns the solids.</summary>
    public static readonly WorldEvent<bool> OnBallTypesAssigned = new();

    private int _myActorId = -1;
    private int _oppoActorId = -1;
    private IRealtimeClient? _client;
    private bool _shotThisTurn;
    private double _shotAt;
    private bool _watchingShots;

    public static TurnManager? Instance => _instance.Value is { IsDestroyed: false } t ? t : null;

    /// <summary>The local player's actor number (1 in practice).</summary>
    public int MyActorId => _myActorId;

    /// <summary>The opponent's actor number as found at start (2 in practice).</summary>
    public int OpponentActorId => _oppoActorId;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        var s = MatchState.Current;
        s.ResetForNewMatch();
        if (s.Mode == GameMode.NineBall) NineBallRules.ResetTurnFlags();

        _client = gm.OfflineMode ? null : gm.RealtimeClient;
        var localActor = _client?.LocalPlayer?.ActorNumber;
        _myActorId = localActor is null or < 2 ? 1 : localActor.Value;

        if (gm.OfflineMode)
        {
            _oppoActorId = 2;
            gm.OfflinePlayerTurn = 1;
            s.CurrentTurnActorId = 1;
            s.IsMyTurn = true;
            s.SetPhase(MatchPhase.Playing);
            StartRoutine(RaiseFirstPracticeTurn());
            return;
        }

        if (_client is null)
        {
            Log.Error("[TurnManager] No realtime client — turn results will not be received.");
        }
        else
        {
            _client.EventReceived += OnRealtimeEvent;
            _client.PlayerLeftRoom += OnPlayerLeftRoom;
        }
        MatchEventHub.OnShotReceived += HandleShotReceived;
        _watchingShots = true;
        _oppoActorId = GetOpponentActorId(_myActorId);

        // The master breaks. The other player's machine takes the master's number from the room, which is the
        // opponent's number even if the opponent's seat is not listed yet.
        if (IsMaster)
        {
            s.CurrentTurnActorId = _myActorId;
            s.IsMyTurn = true;
        }
        else
        {
            var master = _client?.CurrentRoom?.MasterClientId ?? 0;
            s.CurrentTurnActorId = master > 0 ? master : _oppoActorId;
            s.IsMyTurn = false;
        }
        s.SetPhase(MatchPhase.Playing);
    }

    // Waits a frame so that every subscriber of the first turn exists.
    private IEnumerator RaiseFirstPracticeTurn()
    {
        yield return null;
        OnTurnStarted.Invoke(true, new TurnResult { NextActorId = 1, FaultMessage = "" });
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
        if (_watchingShots)
        {
            MatchEventHub.OnShotReceived -= HandleShotReceived;
            _watchingShots = false;
        }
        if (_client is null) return;
        try
        {
            _client.EventReceived -= OnRealtimeEvent;
            _client.PlayerLeftRoom -= OnPlayerLeftRoom;
        }
        catch (Exception)
        {
            // The client may already be torn down; nothing is left to unsubscribe from.
        }
        _client = null;
    }

    private bool IsOffline => GameManager.Instance.OfflineMode;

    private bool IsMaster => !IsOffline && (_client ?? GameManager.Instance.RealtimeClient)?.IsMasterClient == true;

    public bool IsLocalPlayerTurn() => MatchState.Current.IsMyTurn;

    private static Vector3 CueBallPosition() => GameManager.Instance.WhiteBall?.Transform.Position ?? Vector3.Zero;

    /// <summary>On the shooter, after the evaluation and group assignment: sends the shot's result.</summary>
    public void ProcessShotResult()
    {
        var s = MatchState.Current;
        if (!IsOffline && !s.IsMyTurn)
        {
            Log.Warning("[TurnManager] ProcessShotResult called on non-shooter. Ignored.");
            return;
        }

        BroadcastTurnResult(MakeShotResult(IsMaster));
    }

    /// <summary>
    /// The result of the shot just judged, from the shooter's side of the match state;
    /// <paramref name="shooterIsMaster"/> tells whose win a decided match is.
    /// </summary>
    public TurnResult MakeShotResult(bool shooterIsMaster)
    {
        var s = MatchState.Current;
        var result = new TurnResult();
        if (s.LocalPlayerWon || s.LocalPlayerLost)
        {
            result.IsMatchOver = true;
            result.MasterClientWon = shooterIsMaster == s.LocalPlayerWon;
            result.WasEightBallFoul = s.WasFoul && !string.IsNullOrEmpty(s.FaultMessage);
            result.NextActorId = s.CurrentTurnActorId;
            result.FaultMessage = s.FaultMessage ?? "";
        }
        else
        {
            result.FaultMessage = s.FaultMessage ?? "";
            result.WasFoul = s.WasFoul;
            result.BallInHand = s.HasCueInHand;
            if (KeepsTurn(s))
            {
                result.ContinueTurn = true;
                result.NextActorId = s.CurrentTurnActorId;
            }
            else
            {
                result.NextActorId = GetOpponentActorId(s.CurrentTurnActorId);
            }
            result.CueBallPosition = CueBallPosition();
        }
        return result;
    }

    private static bool KeepsTurn(MatchState s) => !s.WasFoul && s.ValidPot && s.ValidPotsCount >= 1;

    /// <summary>Practice: makes the result of the shot (or of an expired clock) and applies it at once.</summary>
    public void ProcessOfflineTurnResult()
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;
        var result = new TurnResult
        {
            FaultMessage = s.FaultMessage ?? "",
            WasFoul = s.WasFoul,
            BallInHand = s.HasCueInHand,
            ContinueTurn = KeepsTurn(s),
            IsMatchOver = s.LocalPlayerWon || s.LocalPlayerLost,
            MasterClientWon = s.LocalPlayerWon,
        };
        result.NextActorId = result.ContinueTurn ? gm.OfflinePlayerTurn : (gm.OfflinePlayerTurn == 1 ? 2 : 1);
        ApplyTurnResult(result);
    }

    /// <summary>On the master, when a turn clock ran out: passes the turn of <paramref name="timedOutActorId"/>.</summary>
    public void ForceTurnTimeout(int timedOutActorId)
    {
        if (!IsMaster) return;
        if (!MatchState.Current.InMatch) return; // a clock expiring after the end must not restart play
        BroadcastTurnResult(new TurnResult
        {
            WasFoul = true,
            FaultMessage = FoulMessages.RanOutOfTime,
            BallInHand = MatchState.Current.CueBallPotted,
            ContinueTurn = false,
            NextActorId = GetOpponentActorId(timedOutActorId),
            CueBallPosition = CueBallPosition(),
        });
    }

    /// <summary>On the master, with the opponent gone for good: ends the match as the master's win.</summary>
    public void DeclareWinByOpponentAbandon()
    {
        if (IsOffline || !IsMaster || MatchState.Current.Phase == MatchPhase.MatchFinished) return;
        BroadcastTurnResult(new TurnResult
        {
            IsMatchOver = true,
            MasterClientWon = true,
            ContinueTurn = false,
            NextActorId = _myActorId,
            FaultMessage = "",
        });
    }

    /// <summary>The other player's actor number, or -1 when nobody else is in the room.</summary>
    public int GetOpponentActorId(int actorId)
    {
        if (IsOffline) return actorId == 1 ? 2 : 1;
        var room = (_client ?? GameManager.Instance.RealtimeClient)?.CurrentRoom;
        if (room is null) return -1;
        foreach (var actor in room.Players.Keys)
            if (actor != actorId) return actor;
        return -1;
    }

    /// <summary>Sends a result to every player, this machine included; it is applied when it comes back.</summary>
    public void BroadcastTurnResult(TurnResult result)
    {
        var client = _client ?? GameManager.Instance.RealtimeClient;
        if (IsOffline || client is null)
        {
            Log.Warning("[TurnManager] No relay to send the turn result through: " + result);
            return;
        }
        if (!client.RaiseEvent(MatchEventCodes.TurnResult, result.ToObjectArray(), MatchEventCodes.ToAll, MatchEventCodes.Reliable))
            Log.Error("[TurnManager] Turn result could not be sent: " + result);
    }

    /// <summary>
    /// Game seconds a played turn waits for its shot's result: the longest shot (the watchdog's 12 s) and the
    /// result's way back. A shooter whose result never comes loses the turn to the clock after that.
    /// </summary>
    public const float ShotResultWaitSeconds = Table.BallRack.ShotMaxSeconds + 8f;

    /// <summary>A shot of the current turn was struck here or arrived from its shooter; its result is on its way.</summary>
    public bool ShotThisTurn => _shotThisTurn;

    /// <summary>The shot controller struck this machine's shot of the current turn.</summary>
    public void NoteShotStruck() => NoteShot();

    private void HandleShotReceived(ShotData shot)
    {
        var s = MatchState.Current;
        if (!s.IsMyTurn && shot.ShooterActorId == s.CurrentTurnActorId) NoteShot();
    }

    private void NoteShot()
    {
        _shotThisTurn = true;
        _shotAt = World.Clock.Time;
    }

    // A time-out after the turn's shot, while that shot's result may still come, crossed the shot.
    private bool CrossesTheTurnsShot(TurnResult result) =>
        !IsOffline && _shotThisTurn && IsTimeOut(result) && World.Clock.Time - _shotAt < ShotResultWaitSeconds;

    /// <summary>The master's time-out of a turn, as <see cref="ForceTurnTimeout"/> makes it.</summary>
    public static bool IsTimeOut(TurnResult result) =>
        !result.IsMatchOver && result.WasFoul && result.FaultMessage == FoulMessages.RanOutOfTime;

    /// <summary>Applies a result to the match state: for every received result, and directly in practice.</summary>
    public void ApplyTurnResult(TurnResult result)
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;

        // The match ends once: a result crossing the match-over one (a late time-out) changes nothing.
        if (s.Phase == MatchPhase.MatchFinished)
        {
            Log.Info("[TurnManager] Match already finished; ignored " + result);
            return;
        }

        // The relay brought the turn's shot before its time-out: the shot was struck in time and stands on every
        // table (the referee's too); its own result follows and starts the next turn.
        if (CrossesTheTurnsShot(result))
        {
            Log.Info("[TurnManager] A time-out came after a shot of its turn; the shot stands: " + result);
            return;
        }
        _shotThisTurn = false;

        if (result.IsMatchOver)
        {
            var localWon = IsOffline ? s.LocalPlayerWon : (IsMaster ? result.MasterClientWon : !result.MasterClientWon);
            s.LocalPlayerWon = localWon;
            s.LocalPlayerLost = !localWon;
            s.SetPhase(MatchPhase.MatchFinished);
            OnMatchOver.Invoke(localWon);
            return;
        }

        s.CurrentTurnActorId = result.NextActorId;
        if (IsOffline)
        {
            gm.OfflinePlayerTurn = result.NextActorId;
            s.IsMyTurn = true; // one machine plays both seats
        }
        else
        {
            s.IsMyTurn = result.NextActorId == _myActorId;
        }
        s.HasCueInHand = result.BallInHand;
        s.SetPhase(result.BallInHand ? MatchPhase.BallInHand : MatchPhase.Playing);
        // Clears HasCueInHand again: the shot controller sets it once ball in hand really begins.
        s.ResetTurnVariables();
        if (s.Mode == GameMode.NineBall) NineBallRules.ResetTurnFlags();
        OnTurnStarted.Invoke(s.IsMyTurn, result);
    }

    /// <summary>Announces the 8-ball groups to both machines; only the shooter (or practice) may.</summary>
    public void AssignBallTypes(bool masterOwnsSolids)
    {
        var s = MatchState.Current;
        if (!IsOffline && !s.IsMyTurn) return;
        s.PlayersHaveTypes = true;
        s.MasterClientOwnsSolids = masterOwnsSolids;
        if (IsOffline) return; // nothing leaves the machine in practice
        var client = _client ?? GameManager.Instance.RealtimeClient;
        if (client is null || !client.RaiseEvent(MatchEventCodes.BallTypesAssigned, masterOwnsSolids, MatchEventCodes.ToAll, MatchEventCodes.Reliable))
            Log.Error("[TurnManager] Ball groups could not be sent.");
    }

    /// <summary>Every relay event passes here; only groups and turn results are read.</summary>
    public void OnRealtimeEvent(RealtimeEvent ev)
    {
        if (ev.Code is not (MatchEventCodes.BallTypesAssigned or MatchEventCodes.TurnResult)) return;
        try
        {
            if (ev.Code == MatchEventCodes.BallTypesAssigned)
            {
                var masterOwnsSolids = ev.Content is bool b
                    ? b
                    : throw new FormatException($"expected a bool, got {ev.Content?.GetType().Name ?? "nothing"}");
                ApplyBallTypes(masterOwnsSolids);
            }
            else
            {
                ApplyTurnResult(TurnResult.FromObjectArray(ev.Content as object?[]
                    ?? throw new FormatException($"expected an object array, got {ev.Content?.GetType().Name ?? "nothing"}")));
            }
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[TurnManager] Event {0} handler threw (swallowed to keep connection alive): {1}", (uint)ev.Code, ex));
        }
    }

    private void ApplyBallTypes(bool masterOwnsSolids)
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;
        s.PlayersHaveTypes = true;
        s.MasterClientOwnsSolids = masterOwnsSolids;
        s.LocalPlayerOwnsSolids = masterOwnsSolids == IsMaster;
        gm.OwnSolids = s.LocalPlayerOwnsSolids;
        gm.PlayersHaveTypes = true;
        OnBallTypesAssigned.Invoke(s.LocalPlayerOwnsSolids);
    }

    /// <summary>A player left the room: a drop may come back; leaving for good hands the match to the other.</summary>
    public void OnPlayerLeftRoom(RealtimePlayer player)
    {
        Log.Info("[TurnManager] Player " + player.NickName + " left.");
        var s = MatchState.Current;
        if (IsOffline || s.Phase is MatchPhase.Waiting or MatchPhase.MatchFinished || player.IsInactive) return;

        var gm = GameManager.Instance;
        gm.LocalWon = true;
        gm.FaultMessage = player.NickName + FoulMessages.LeftTheGame;
        s.LocalPlayerWon = true;
        s.LocalPlayerLost = false;
        if (IsMaster && s.Phase != MatchPhase.MatchFinished) DeclareWinByOpponentAbandon();
    }
}
