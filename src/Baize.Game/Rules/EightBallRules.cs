using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Rules;

/// <summary>
/// The 8-ball rule set: solids 1-7, stripes 9-15, the 8 belongs to nobody and decides the match. The
/// judgements made while balls roll are static (they act on the match state and are needed even where no
/// rules object is in the scene); the end-of-shot evaluation runs on the shooter through the foul detector.
/// </summary>
public sealed class EightBallRules : Component
{
    /// <summary>A group is cleared once seven of its balls are down.</summary>
    public const int GroupSize = 7;

    /// <summary>
    /// Practice only: the groups were just assigned; the argument is whether player 1 owns the solids.
    /// The potted-ball rail subscribes to show them. Online the turn manager announces the groups instead.
    /// </summary>
    public static readonly WorldEvent<bool> OnPracticeGroupsAssigned = new();

    /// <summary>
    /// The shooter's own group for a judgement: online the local player's, in practice that of the seat
    /// now playing.
    /// </summary>
    public static bool ShooterOwnsSolids()
    {
        var gm = GameManager.Instance;
        if (gm.OfflineMode) return gm.OfflinePlayerTurn == 1 ? gm.OfflinePlayer1OwnSolid : !gm.OfflinePlayer1OwnSolid;
        return MatchState.Current.LocalPlayerOwnsSolids;
    }

    /// <summary>The shooter's group is assigned and all seven of its balls are down.</summary>
    public static bool ShooterGroupCleared() => ShooterGroupCleared(ShooterOwnsSolids());

    /// <summary>The groups are assigned and all seven balls of the given group are down.</summary>
    public static bool ShooterGroupCleared(bool ownsSolids)
    {
        var s = MatchState.Current;
        return s.PlayersHaveTypes && (ownsSolids ? s.SolidsPotted : s.StripedPotted) >= GroupSize;
    }

    private static bool IsOwnGroupBall(int n) => IsOwnGroupBall(n, ShooterOwnsSolids());

    private static bool IsOwnGroupBall(int n, bool ownsSolids) =>
        ownsSolids ? BallNumbering.IsSolid(n) : BallNumbering.IsStripe(n);

    /// <summary>Whether the cue ball may touch ball <paramref name="n"/> first.</summary>
    public static bool IsLegalFirstContact(int n) => IsLegalFirstContact(n, ShooterOwnsSolids());

    /// <summary>Whether the cue ball may touch ball <paramref name="n"/> first, for a player of the given group.</summary>
    public static bool IsLegalFirstContact(int n, bool ownsSolids)
    {
        if (!MatchState.Current.PlayersHaveTypes) return true; // open table: any ball, the 8 included
        if (ShooterGroupCleared(ownsSolids)) return BallNumbering.IsBlack(n);
        return IsOwnGroupBall(n, ownsSolids);
    }

    /// <summary>The aiming guide's warning: on an open table only the 8 is shown as wrong.</summary>
    public static bool IsWrongBallForAimingGuide(int n) => IsWrongBallForAimingGuide(n, ShooterOwnsSolids());

    /// <summary>The aiming guide's warning for a player of the given group.</summary>
    public static bool IsWrongBallForAimingGuide(int n, bool ownsSolids) =>
        MatchState.Current.PlayersHaveTypes ? !IsLegalFirstContact(n, ownsSolids) : BallNumbering.IsBlack(n);

    /// <summary>Object ball <paramref name="n"/> dropped into <paramref name="pocketTag"/>.</summary>
    internal static void JudgePot(int n, string pocketTag, bool isShooter, bool firstTimeDown)
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;

        // The group flags decide the assignment; every machine records them.
        if (firstTimeDown && !BallNumbering.IsBlack(n))
        {
            if (BallNumbering.IsSolid(n)) s.TurnPottedSolid = true;
            if (BallNumbering.IsStripe(n)) s.TurnPottedStriped = true;
        }

        // Only the shooter decides; a watcher whose simulation drops the 8 must not carry a loss into its
        // own next shot.
        if (isShooter)
        {
            if (BallNumbering.IsBlack(n)) s.LocalPlayerLost = true; // a cleared group below turns this into a win

            if (!s.PlayersHaveTypes)
            {
                if (!BallNumbering.IsBlack(n)) Credit(s);
            }
            else if (ShooterGroupCleared())
            {
                if (BallNumbering.IsBlack(n))
                {
                    if (gm.CallPocketBlack && !BallTags.IsCalledPocket(pocketTag, s.CalledPocketId)) s.LocalPlayerLost = true;
                    else s.LocalPlayerWon = true;
                }
            }
            else if (IsOwnGroupBall(n))
            {
                if (!gm.CallPocketAll || BallTags.IsCalledPocket(pocketTag, s.CalledPocketId)) Credit(s);
            }
        }

        // Counted after the judgement so that a group finished earlier on this shot clears it for the 8.
        if (BallNumbering.IsSolid(n)) s.SolidsPotted++;
        else if (BallNumbering.IsStripe(n)) s.StripedPotted++;
    }

    private static void Credit(MatchState s)
    {
        s.ValidPot = true;
        s.ValidPotsCount++;
    }

    /// <summary>First object ball the cue ball touched on the shot (shooter only).</summary>
    internal static void JudgeFirstContact(int n)
    {
        var s = MatchState.Current;
        if (!s.PlayersHaveTypes || IsLegalFirstContact(n)) return;
        s.WasFoul = true;
        s.FaultMessage = ShooterGroupCleared() ? FoulMessages.FailedToHitEight
            : ShooterOwnsSolids() ? FoulMessages.FailedToHitSolid
            : FoulMessages.FailedToHitStriped;
    }

    /// <summary>End-of-shot evaluation on the shooter; true when the shot decided the match.</summary>
    public bool EvaluateTurn()
    {
        var s = MatchState.Current;
        if (s.CueBallPotted)
        {
            s.WasFoul = true;
            s.HasCueInHand = true;
            s.FaultMessage = FoulMessages.CueBallPotted;
            if (s.LocalPlayerWon)
            {
                s.LocalPlayerWon = false;
                s.LocalPlayerLost = true;
            }
            return s.LocalPlayerWon || s.LocalPlayerLost;
        }

        if (!s.FirstBallTouched)
        {
            if (!s.WasFoul)
            {
                s.WasFoul = true;
                s.FaultMessage = FoulMessages.NoBallStruck;
            }
        }
        else if (s.BallsTouchedBand == 0 && !s.ValidPot && !s.WasFoul && !s.LocalPlayerWon && !s.LocalPlayerLost)
        {
            s.WasFoul = true;
            s.FaultMessage = FoulMessages.NoCushionAfterContact;
        }

        // A plain miss ends the turn like a foul, but without a message and without ball in hand.
        if (!s.ValidPot && !s.WasFoul && !s.LocalPlayerWon && !s.LocalPlayerLost) s.WasFoul = true;

        if (s.LocalPlayerWon && s.WasFoul)
        {
            s.LocalPlayerWon = false;
            s.LocalPlayerLost = true;
        }
        return s.LocalPlayerWon || s.LocalPlayerLost;
    }

    /// <summary>
    /// Group assignment on the shooter after the evaluation. <paramref name="wasServer"/>: the shooter is
    /// the room's master player (practice: player 1 shot).
    /// </summary>
    public static void CheckBallsTypes(bool wasServer)
    {
        var s = MatchState.Current;
        var gm = GameManager.Instance;
        if (s.Mode != GameMode.EightBall || s.PlayersHaveTypes || s.CueBallPotted) return;

        if (s.TurnPottedSolid && s.TurnPottedStriped)
        {
            // One of each: the table stays open.
            s.TurnPottedSolid = false;
            s.TurnPottedStriped = false;
            return;
        }
        if (!s.TurnPottedSolid && !s.TurnPottedStriped) return;

        var shooterGetsSolids = s.TurnPottedSolid;
        bool masterOwnsSolids;
        if (gm.OfflineMode)
        {
            gm.OfflinePlayer1OwnSolid = shooterGetsSolids == (gm.OfflinePlayerTurn == 1);
            masterOwnsSolids = gm.OfflinePlayer1OwnSolid;
        }
        else
        {
            s.LocalPlayerOwnsSolids = shooterGetsSolids;
            masterOwnsSolids = shooterGetsSolids == wasServer;
        }

        s.PlayersHaveTypes = true;
        s.MasterClientOwnsSolids = masterOwnsSolids;
        gm.PlayersHaveTypes = true;
        if (gm.OfflineMode)
        {
            OnPracticeGroupsAssigned.Invoke(gm.OfflinePlayer1OwnSolid);
        }
        else if (TurnManager.Instance is { } turns)
        {
            turns.AssignBallTypes(masterOwnsSolids);
        }
        else
        {
            Log.Warning("[EightBallRules] No turn manager in scene — ball groups not announced.");
        }
        s.TurnPottedSolid = false;
        s.TurnPottedStriped = false;
    }
}
