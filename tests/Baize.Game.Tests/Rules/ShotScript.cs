using Baize.Game.Rules;

namespace Baize.Game.Tests.Rules;

/// <summary>
/// A shot written as the events the ball components report, in order, separated by commas:
/// "hit 3" the cue ball's first contact with ball 3; "rail" the cue ball touches a cushion ("rail 5":
/// ball 5 does); "pot 9>4" ball 9 drops into pocket 4 (ball 0 is the cue ball).
/// </summary>
public sealed record ShotScript(string Kind, int Ball, int Pocket)
{
    public static IReadOnlyList<ShotScript> Parse(string script) =>
        script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(ParseStep).ToList();

    private static ShotScript ParseStep(string step)
    {
        var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts[0] switch
        {
            "hit" => new ShotScript("hit", int.Parse(parts[1]), 0),
            "rail" => new ShotScript("rail", parts.Length > 1 ? int.Parse(parts[1]) : 0, 0),
            "pot" => new ShotScript("pot", int.Parse(parts[1].Split('>')[0]), int.Parse(parts[1].Split('>')[1])),
            _ => throw new FormatException("unknown shot step: " + step),
        };
    }

    /// <summary>Reports the step to the rules of the instance that is entered.</summary>
    public void Report(bool isShooter)
    {
        var tag = BallTags.ForBall(Ball);
        switch (Kind)
        {
            case "hit": FoulDetector.JudgeFirstContact(tag, isShooter); break;
            case "rail": FoulDetector.CountCushion(tag); break;
            case "pot": FoulDetector.JudgePot(tag, BallTags.ForPocket(Pocket), isShooter); break;
        }
    }
}
