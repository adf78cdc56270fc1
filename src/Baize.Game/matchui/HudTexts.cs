namespace Baize.Game.MatchUi;

/// <summary>The match screen's own texts (the shared text table's match entries).</summary>
public static class HudTexts
{
    public const string youAreBreaking = "You are breaking, good luck";
    public const string opponentIsBreaking = "is breaking";
    public const string waitingForOpponent = "Waiting for your opponent";
    public const string runOutOfTime = "ran out of time";
    public const string offlineModePlayer1Name = "Player 1";
    public const string offlineModePlayer2Name = "Player 2";
    public const string yourTurn = "It's your turn";
    public const string disconnectedFromRoom = "disconnected from room";

    /// <summary>Where the waiting countdown starts.</summary>
    public const int photonDisconnectTimeout = 3000;

    /// <summary>Practice time-out message; {0} is the seat.</summary>
    public const string playerRanOutOfTime = "Player {0} ran out of time";

    public const string noRules = "No Rules";
}
