using Baize.Game.SelfPlay;

namespace Baize.Desktop.Scenes;

/// <summary>Who sits in practice's second seat: another person at this machine, or the computer at a level.</summary>
public sealed class PracticeChoice
{
    /// <summary>The computer's level in seat 2; null for two players.</summary>
    public ComputerLevel? Computer { get; set; }

    /// <summary>The level the start screen offers when the player first picks the computer.</summary>
    public ComputerLevel LastLevel { get; set; } = ComputerLevel.Medium;

    /// <summary>The seat-2 name while the computer plays it.</summary>
    public static string NameOf(ComputerLevel level) => "Computer (" + level.ToString().ToLowerInvariant() + ")";
}
