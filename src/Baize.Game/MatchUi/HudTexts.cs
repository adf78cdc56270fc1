namespace Baize.Game.MatchUi;

/// <summary>The match screen's own texts (the shared text table's match entries).</summary>
public static class HudTexts
{
    public const string YouAreBreaking = "You are breaking, good luck";
    public const string OpponentIsBreaking = "is breaking";
    public const string WaitingForOpponent = "Waiting for your opponent";
    public const string RunOutOfTime = "ran out of time";
    public const string OfflineModePlayer1Name = "Player 1";
    public const string OfflineModePlayer2Name = "Player 2";
    public const string YourTurn = "It's your turn";
    public const string DisconnectedFromRoom = "disconnected from room";

    /// <summary>Where the waiting countdown starts.</summary>
    public const int DisconnectTimeoutMs = 3000;

    /// <summary>Practice time-out message; {0} is the seat.</summary>
    public const string PlayerRanOutOfTime = "Player {0} ran out of time";

    public const string NoRules = "No Rules";
}
