namespace Baize.Game.Core;

/// <summary>Rule set of a match.</summary>
public enum GameMode
{
    EightBall = 0,
    NineBall = 1,
}
