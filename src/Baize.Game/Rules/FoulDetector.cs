using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Rules;

/// <summary>
/// Entry point of the rules. While balls roll, the ball components report pots, first contacts and
/// cushion touches here and the rule set of the match records the facts in <see cref="MatchState"/>;
/// those judgements work whether or not a detector is in the scene. Once every ball has stopped, the
/// shooter runs <see cref="EvaluateTurn"/> on the scene's detector.
/// </summary>
public sealed class FoulDetector : Component
{
    private static readonly WorldLocal<FoulDetector> _instance = new();

    public static FoulDetector? Instance => _instance.Value is { IsDestroyed: false } d ? d : null;

    public EightBallRules? EightBallRules;

    public NineBallRules? NineBallRules;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
        EightBallRules ??= GetComponent<EightBallRules>() ?? SceneObject.FindObjectOfType<EightBallRules>() ?? AddComponent<EightBallRules>();
        NineBallRules ??= GetComponent<NineBallRules>() ?? SceneObject.FindObjectOfType<NineBallRules>() ?? AddComponent<NineBallRules>();
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    /// <summary>
    /// End-of-shot evaluation on the shooter, by the rule set of the match. True when the match is decided;
    /// callers read <see cref="MatchState.LocalPlayerWon"/> and <see cref="MatchState.LocalPlayerLost"/>.
    /// </summary>
    public bool EvaluateTurn()
    {
        if (MatchState.Current.Mode == GameMode.NineBall)
            return (NineBallRules ??= AddComponent<NineBallRules>()).EvaluateTurn();
        return (EightBallRules ??= AddComponent<EightBallRules>()).EvaluateTurn();
    }

    /// <summary>
    /// A ball dropped into a pocket. Every machine calls this (the watcher for the group counts);
    /// <paramref name="isShooter"/> tells whether this machine judges the shot (always so in practice).
    /// <paramref name="firstTimeDown"/> is false when the ball already counted toward the group flags
    /// in this match (it was potted before and respawned).
    /// </summary>
    public static void JudgePot(string ballTag, string pocketTag, bool isShooter, bool firstTimeDown = true)
    {
        if (!TryBall(ballTag, out var n)) return;
        if (GameManager.Instance.OfflineMode) isShooter = true;
        var s = MatchState.Current;
        if (BallNumbering.IsCueBall(n))
        {
            s.WasFoul = true;
            s.FaultMessage = FoulMessages.CueBallPotted;
            s.CueBallPotted = true;
            return;
        }
        if (s.Mode == GameMode.NineBall) NineBallRules.JudgePot(n, pocketTag, isShooter);
        else EightBallRules.JudgePot(n, pocketTag, isShooter, firstTimeDown);
    }

    /// <summary>The cue ball touched an object ball; only the first contact of a shot on the shooter counts.</summary>
    public static void JudgeFirstContact(string objectBallTag, bool isShooter)
    {
        if (GameManager.Instance.OfflineMode) isShooter = true;
        var s = MatchState.Current;
        if (!isShooter || s.FirstBallTouched) return;
        if (!TryBall(objectBallTag, out var n) || BallNumbering.IsCueBall(n)) return;
        s.FirstBallTouched = true;
        s.FirstBallContactTag = objectBallTag;
        if (s.Mode == GameMode.NineBall) NineBallRules.JudgeFirstContact(n);
        else EightBallRules.JudgeFirstContact(n);
    }

    /// <summary>A ball (the cue ball included) touched a cushion.</summary>
    public static void CountCushion(string ballTag)
    {
        var s = MatchState.Current;
        // Cushions before the first contact do not count toward the cushion rule.
        if (s.FirstBallTouched) s.BallsTouchedBand++;
        if (BallTags.TryGetNumber(ballTag) is > 0 && !s.BallTouchBeforeStrike.Contains(ballTag))
            s.BallTouchBeforeStrike.Add(ballTag);
    }

    /// <summary>Whether the cue ball may touch ball <paramref name="n"/> first under the rule set of the match.</summary>
    public static bool IsLegalFirstContact(int n) =>
        MatchState.Current.Mode == GameMode.NineBall ? n == MatchState.Current.LowestActiveBall : EightBallRules.IsLegalFirstContact(n);

    /// <summary>The aiming guide's wrong-ball warning.</summary>
    public static bool IsWrongBallForAimingGuide(int n) => IsWrongBallForAimingGuide(n, EightBallRules.ShooterOwnsSolids());

    /// <summary>
    /// The aiming guide's wrong-ball warning for the player who aims; <paramref name="ownsSolids"/> is that
    /// player's 8-ball group (9-ball ignores it).
    /// </summary>
    public static bool IsWrongBallForAimingGuide(int n, bool ownsSolids) =>
        MatchState.Current.Mode == GameMode.NineBall
            ? n != Math.Max(MatchState.Current.LowestActiveBall, 1)
            : EightBallRules.IsWrongBallForAimingGuide(n, ownsSolids);

    /// <summary>
    /// Whether the shooter must call a pocket before this shot: every shot with "call all"; with
    /// "call the deciding ball", in 8-ball once the shooter's group is down to the 8 and in 9-ball once
    /// the 9 is the lowest ball.
    /// </summary>
    public static bool PocketMustBeCalled()
    {
        var gm = GameManager.Instance;
        var s = MatchState.Current;
        if (gm.CallPocketAll) return true;
        if (!gm.CallPocketBlack) return false;
        if (s.Mode == GameMode.NineBall) return s.LowestActiveBall == BallNumbering.NineBall;
        return EightBallRules.ShooterGroupCleared();
    }

    private static bool TryBall(string tag, out int n)
    {
        var number = BallTags.TryGetNumber(tag);
        n = number ?? -1;
        if (number is null || !BallNumbering.IsInPlay(MatchState.Current.Mode, n))
        {
            Log.Warning($"[FoulDetector] Ignored a report for '{tag}': not a ball of this game.");
            return false;
        }
        return true;
    }
}
