namespace Baize.Server.Relay;

/// <summary>Who decided a recorded outcome; only the relay's own referee may move money.</summary>
public enum MatchOutcomeJudge
{
    /// <summary>A player's match-over turn result, forwarded as sent: a claim, kept beside the referee's result.</summary>
    Player,

    /// <summary>The room's referee, from its own replay of every shot.</summary>
    Referee,
}
