using Baize.Engine.Core;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Table;

// The relay's referee: a watcher that judges every replayed shot by the shooter's own rules.
public sealed partial class CueController
{
    private static readonly WorldEvent<TurnResult, bool?> _onReplayJudged = new();

    /// <summary>
    /// On the relay's referee (<see cref="GameManager.JudgesReplays"/>): the result the shooter's rules give its
    /// replay of a shot, and the 8-ball groups that shot assigned (whether the master owns the solids; null when
    /// it assigned none). Raised as the shooter's final positions arrive, after the replay's own outcome.
    /// </summary>
    public static event Action<TurnResult, bool?> OnReplayJudged { add => _onReplayJudged.Add(value); remove => _onReplayJudged.Remove(value); }

    private bool ShooterIsMaster => State.CurrentTurnActorId == (Gm.RealtimeClient?.CurrentRoom?.MasterClientId ?? -1);

    /// <summary>The rules read the shooter's group as the local player's: the referee takes the shooter's seat for the shot.</summary>
    private void TakeShootersGroup()
    {
        if (Gm.JudgesReplays) State.LocalPlayerOwnsSolids = State.MasterClientOwnsSolids == ShooterIsMaster;
    }

    /// <summary>The shooter's call, as its own pocket button records it.</summary>
    private void RecordCalledPocket(int index)
    {
        if (!Gm.JudgesReplays) return;
        State.CalledPocketId = index + 1;
        State.CalledPocket = true;
    }

    /// <summary>The shooter's judgement (<see cref="CheckShot"/>) on the replay's end, with nothing sent and nothing re-spotted.</summary>
    private void JudgeReplay()
    {
        if (!Gm.JudgesReplays || TurnManager.Instance is not { } turns) return;
        var s = State;
        var shooterIsMaster = ShooterIsMaster;
        CountPottedFromTable();
        FoulDetector.Instance?.EvaluateTurn();
        var hadGroups = s.PlayersHaveTypes;
        EightBallRules.CheckBallsTypes(shooterIsMaster);
        bool? groups = !hadGroups && s.PlayersHaveTypes ? s.MasterClientOwnsSolids : null;
        var result = turns.MakeShotResult(shooterIsMaster);
        // The referee's own seat neither wins nor loses; the result carries the verdict.
        s.LocalPlayerWon = false;
        s.LocalPlayerLost = false;
        _onReplayJudged.Invoke(result, groups);
    }
}
