using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;

namespace Baize.Game.Rules;

/// <summary>
/// The 9-ball rule set: the lowest ball on the table must be hit first and the 9 wins. Like the 8-ball
/// rules, the judgements made while balls roll are static; the end-of-shot evaluation runs on the shooter.
/// </summary>
public sealed class NineBallRules : Component
{
    private static readonly WorldLocal<bool> _ninePottedThisTurn = new();
    private static readonly WorldLocal<Vector3[]> _rackSpots = new();

    /// <summary>The shooter's respawn component places the numbered ball back at its rack spot.</summary>
    public static readonly WorldEvent<int> OnRespawnRequested = new();

    /// <summary>
    /// An object ball other than the 9 went down; the second value tells whether the local player potted it.
    /// The potted-ball rail subscribes.
    /// </summary>
    public static readonly WorldEvent<int, bool> OnObjectBallPotted = new();

    /// <summary>The 9 went down on the current shot.</summary>
    public static bool NinePottedThisTurn
    {
        get => _ninePottedThisTurn.Value;
        private set => _ninePottedThisTurn.Value = value;
    }

    /// <summary>
    /// The rack spots recorded when the 9-ball rack was set up, element n for ball n (0 the cue ball);
    /// null until a rack was recorded. The rack writes them, the respawn reads them.
    /// </summary>
    public static Vector3[]? RackSpots
    {
        get => _rackSpots.Value;
        set => _rackSpots.Value = value;
    }

    /// <summary>The spot used when no rack spot is known.</summary>
    public static Vector3 GetCentre() => _standardTable.CentreSpot;

    private static readonly PoolTableGeometry _standardTable = new();

    /// <summary>Balls 1 to 9 on the table, the 1 lowest.</summary>
    public static void InitializeActiveBalls()
    {
        var s = MatchState.Current;
        s.ActiveBalls.Clear();
        for (var n = 1; n <= BallNumbering.NineBall; n++) s.ActiveBalls.Add(n);
        s.LowestActiveBall = 1;
        NinePottedThisTurn = false;
    }

    public static void OnBallPocketed(int ballNumber)
    {
        MatchState.Current.ActiveBalls.Remove(ballNumber);
        if (ballNumber == BallNumbering.NineBall) NinePottedThisTurn = true;
        else RecalculateLowest();
    }

    /// <summary>The smallest ball left, or the 9 once the list is empty.</summary>
    public static void RecalculateLowest()
    {
        var s = MatchState.Current;
        s.LowestActiveBall = s.ActiveBalls.Count == 0 ? BallNumbering.NineBall : s.ActiveBalls.Min();
    }

    /// <summary>The 9 is back in the list of balls on the table, and the lowest ball is counted again.</summary>
    public static void ReturnNineToActiveBalls()
    {
        var s = MatchState.Current;
        if (!s.ActiveBalls.Contains(BallNumbering.NineBall)) s.ActiveBalls.Add(BallNumbering.NineBall);
        RecalculateLowest();
    }

    public static void ResetTurnFlags() => NinePottedThisTurn = false;

    /// <summary>The 9's rack spot: the recorded one when it exists, else the centre spot.</summary>
    public static Vector3 NineBallRackSpot() =>
        RackSpots is { Length: > BallNumbering.NineBall } spots ? spots[BallNumbering.NineBall] : GetCentre();

    /// <summary>Object ball <paramref name="n"/> dropped into <paramref name="pocketTag"/>.</summary>
    internal static void JudgePot(int n, string pocketTag, bool isShooter)
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;
        if (isShooter)
        {
            var inCalledPocket = BallTags.IsCalledPocket(pocketTag, s.CalledPocketId);
            if (n == BallNumbering.NineBall)
            {
                // After a legal pot on the same shot the 9 counts wherever it drops.
                var mustBeCalled = s.ValidPotsCount == 0
                    && ((gm.CallPocketBlack && s.LowestActiveBall == BallNumbering.NineBall) || gm.CallPocketAll);
                if (mustBeCalled && !inCalledPocket)
                {
                    OnBallPocketed(n);
                    s.ValidPot = false;
                    s.HasCueInHand = true;
                    s.FaultMessage = FoulMessages.NineBallWrongPocket;
                    s.WasFoul = true;
                }
                else
                {
                    s.ValidPot = true;
                    s.ValidPotsCount++;
                    OnBallPocketed(n);
                }
            }
            else
            {
                OnBallPocketed(n);
                // With every pocket called, a ball in another pocket is simply not credited.
                if (!gm.CallPocketAll || inCalledPocket)
                {
                    s.ValidPot = true;
                    s.ValidPotsCount++;
                }
            }
        }

        if (n != BallNumbering.NineBall)
        {
            var localPotted = gm.OfflineMode ? gm.OfflinePlayerTurn == 1 : isShooter;
            OnObjectBallPotted.Invoke(n, localPotted);
        }
    }

    /// <summary>First object ball the cue ball touched on the shot (shooter only).</summary>
    internal static void JudgeFirstContact(int n)
    {
        var s = MatchState.Current;
        if (n == s.LowestActiveBall) return;
        s.WasFoul = true;
        s.FaultMessage = FoulMessages.MustHitBallFirst(s.LowestActiveBall);
    }

    /// <summary>End-of-shot evaluation on the shooter; true when the 9 went down legally.</summary>
    public bool EvaluateTurn()
    {
        var s = MatchState.Current;
        var nineDown = NinePottedThisTurn;
        try
        {
            if (s.CueBallPotted && nineDown)
            {
                s.FaultMessage = FoulMessages.NineBallAndCuePotted;
                s.WasFoul = true;
                s.HasCueInHand = true;
                RespawnNineBall();
                return false;
            }
            if (s.CueBallPotted)
            {
                s.WasFoul = true;
                s.HasCueInHand = true;
                return false;
            }
            if (s.WasFoul)
            {
                if (nineDown) RespawnNineBall();
                return false;
            }
            if (!s.FirstBallTouched)
            {
                s.WasFoul = true;
                s.FaultMessage = FoulMessages.NoBallStruck;
                return false;
            }
            if (s.BallsTouchedBand == 0 && !s.ValidPot)
            {
                s.WasFoul = true;
                s.FaultMessage = FoulMessages.NoCushionAfterContact;
                return false;
            }
            if (nineDown)
            {
                s.LocalPlayerWon = true;
                return true;
            }
            return false;
        }
        finally
        {
            NinePottedThisTurn = false;
        }
    }

    /// <summary>
    /// Puts the 9 back on the table: in the list of balls on the table, on the shooter's table through
    /// the respawn component, and on the watcher's machine through the respot event.
    /// </summary>
    private static void RespawnNineBall()
    {
        ReturnNineToActiveBalls();
        // The referee's table puts the 9 back when the shooter's respot arrives, as a watcher's does.
        if (GameManager.Instance.JudgesReplays) return;
        OnRespawnRequested.Invoke(BallNumbering.NineBall);

        if (GameManager.Instance.OfflineMode) return;
        if (MatchEventHub.Instance is { IsDestroyed: false } hub) hub.SendNineBallRespawn(NineBallRackSpot());
        else Log.Warning("[NineBallRules] No match hub — the 9-ball respot was not sent; the next final positions will align it.");
    }
}
