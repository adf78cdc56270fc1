using System.Globalization;
using Baize.Engine.Core;

namespace Baize.Game.Core;

/// <summary>
/// Rules and turn state of the match being played. One instance per game instance, created on first use
/// and never replaced; it is reset between matches and per shot.
/// </summary>
public sealed class MatchState
{
    private static readonly WorldLocal<MatchState> _current = new();

    public static MatchState Current => _current.GetOrCreate(() => new MatchState());

    public GameMode Mode { get; set; } = GameMode.EightBall;

    /// <summary>The match belongs to a tournament; no entry fee.</summary>
    public bool IsTournament { get; set; }

    /// <summary>Stake of the chosen table (recorded only).</summary>
    public int WagerCoins { get; set; }

    /// <summary>Tournament match id, from the room properties.</summary>
    public string MatchId { get; set; } = "";

    public int TournamentRound { get; set; }

    public MatchPhase Phase { get; set; } = MatchPhase.Waiting;

    public bool IsPaused { get; set; }

    /// <summary>Actor number of the player to shoot (1 or 2 in practice).</summary>
    public int CurrentTurnActorId { get; set; } = -1;

    public bool IsMyTurn { get; set; }

    public bool IsBreakShot { get; set; } = true;

    /// <summary>8-ball groups are assigned.</summary>
    public bool PlayersHaveTypes { get; set; }

    public bool MasterClientOwnsSolids { get; set; }

    public bool LocalPlayerOwnsSolids { get; set; }

    /// <summary>The current shot is a foul or ends the turn without a message.</summary>
    public bool WasFoul { get; set; }

    /// <summary>At least one ball went down legally on the current shot.</summary>
    public bool ValidPot { get; set; }

    public int ValidPotsCount { get; set; }

    /// <summary>The cue ball has touched an object ball on the current shot.</summary>
    public bool FirstBallTouched { get; set; }

    /// <summary>Cushion contacts by any ball after the first contact.</summary>
    public int BallsTouchedBand { get; set; }

    /// <summary>The other player's machine has sent its balls-struck notice for its last shot.</summary>
    public bool BallsWereStruck { get; set; }

    public string FaultMessage { get; set; } = "";

    /// <summary>Tag of the first object ball the cue ball touched (recorded only).</summary>
    public string FirstBallContactTag { get; set; } = "";

    /// <summary>Tags of object balls that touched a cushion during the shot, each once (recorded only).</summary>
    public List<string> BallTouchBeforeStrike { get; } = new();

    /// <summary>The player to shoot may place the cue ball.</summary>
    public bool HasCueInHand { get; set; }

    public bool CueBallPotted { get; set; }

    public bool IsOpenTable { get; set; } = true;

    /// <summary>Balls 1 to 7 potted so far in the match (8-ball).</summary>
    public int SolidsPotted { get; set; }

    /// <summary>Balls 9 to 15 potted so far in the match (8-ball).</summary>
    public int StripedPotted { get; set; }

    public bool TurnPottedSolid { get; set; }

    public bool TurnPottedStriped { get; set; }

    /// <summary>The shooter has called a pocket (or needs none).</summary>
    public bool CalledPocket { get; set; }

    public int CalledPocketId { get; set; } = -1;

    public bool LocalPlayerWon { get; set; }

    public bool LocalPlayerLost { get; set; }

    /// <summary>What the server paid this player for the match just ended; null until it has said (reset for each new match).</summary>
    public long? WinningsPaidKes { get; set; }

    /// <summary>9-ball: lowest-numbered ball still on the table.</summary>
    public int LowestActiveBall { get; set; } = 1;

    /// <summary>9-ball: numbers of the balls still on the table.</summary>
    public List<int> ActiveBalls { get; } = new();

    /// <summary>In a match: neither waiting for one nor finished.</summary>
    public bool InMatch => Phase is not (MatchPhase.Waiting or MatchPhase.MatchFinished);

    /// <summary>The turn clocks run only while a player may shoot or place the cue ball.</summary>
    public bool IsTurnClockStopped => Phase is not (MatchPhase.Playing or MatchPhase.BallInHand);

    public void SetPhase(MatchPhase phase) => Phase = phase;

    /// <summary>Clears the facts gathered during one shot.</summary>
    public void ResetTurnVariables()
    {
        WasFoul = false;
        ValidPot = false;
        ValidPotsCount = 0;
        FirstBallTouched = false;
        BallsTouchedBand = 0;
        BallsWereStruck = false;
        FaultMessage = "";
        FirstBallContactTag = "";
        TurnPottedSolid = false;
        TurnPottedStriped = false;
        CalledPocket = false;
        CalledPocketId = -1;
        HasCueInHand = false;
        CueBallPotted = false;
        BallTouchBeforeStrike.Clear();
    }

    /// <summary>
    /// Resets for a new match. Mode, tournament flag, wager, match id and round are left alone: the table
    /// choice and the room properties set them before the match scene's own reset runs.
    /// </summary>
    public void ResetForNewMatch()
    {
        CurrentTurnActorId = -1;
        Phase = MatchPhase.Waiting;
        IsPaused = false;
        LocalPlayerOwnsSolids = false;
        IsMyTurn = false;
        IsBreakShot = true;
        PlayersHaveTypes = false;
        MasterClientOwnsSolids = false;
        IsOpenTable = true;
        SolidsPotted = 0;
        StripedPotted = 0;
        LocalPlayerWon = false;
        LocalPlayerLost = false;
        WinningsPaidKes = null;
        LowestActiveBall = 1;
        ActiveBalls.Clear();
        if (Mode == GameMode.NineBall)
            for (var n = 1; n <= BallNumbering.NineBall; n++) ActiveBalls.Add(n);
        HasCueInHand = false;
        ResetTurnVariables();
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[MatchState] Phase={0} Turn={1} IsMyTurn={2} ", Phase, CurrentTurnActorId, IsMyTurn)
        + string.Format(CultureInfo.InvariantCulture, "Fault={0} Types={1} Solids={2} Stripes={3} ", WasFoul, PlayersHaveTypes, SolidsPotted, StripedPotted)
        + string.Format(CultureInfo.InvariantCulture, "Mode={0}", Mode);
}
