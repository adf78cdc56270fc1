namespace Baize.Game.Core;

/// <summary>
/// Phase of the match. Play only ever enters Waiting, Playing, BallInHand and MatchFinished; the others
/// exist for the snapshot's text form and count as "not playing".
/// </summary>
public enum MatchPhase
{
    Waiting = 0,
    Countdown = 1,
    Playing = 2,
    BallInHand = 3,
    CallingPocket = 4,
    RoundFinished = 5,
    MatchFinished = 6,
}
