namespace Baize.Game.SelfPlay;

/// <summary>How well the computer opponent of a practice match plays.</summary>
public enum ComputerLevel
{
    Easy,
    Medium,
    Hard,
}
