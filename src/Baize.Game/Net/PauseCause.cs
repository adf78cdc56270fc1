namespace Baize.Game.Net;

/// <summary>A reason for the match to stand still.</summary>
public enum PauseCause
{
    LocalReconnecting = 0,
    OpponentDropped = 1,
}
