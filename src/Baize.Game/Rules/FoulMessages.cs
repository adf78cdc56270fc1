namespace Baize.Game.Rules;

/// <summary>
/// The texts the rules and the turn manager show. The watcher's screen rewrites those that begin with
/// "You" with the opponent's name, so their wording matters.
/// </summary>
public static class FoulMessages
{
    public const string CueBallPotted = "You poted cue ball";
    public const string NoBallStruck = "Cue ball didn't strike another ball";
    public const string NoCushionAfterContact = "No balls hit the ray after first contact";
    public const string FailedToHitStriped = "You failed to hit striped ball";
    public const string FailedToHitSolid = "You failed to hit solid ball";
    public const string FailedToHitEight = "You failed to hit 8 ball";

    /// <summary>{0} is the lowest ball on the table.</summary>
    public const string MustHitBallFirstFormat = "Must hit ball {0} first";

    public const string NineBallWrongPocket = "9-ball wrong pocket \u2014 foul";
    public const string NineBallAndCuePotted = "9-ball and cue potted \u2014 respawn";

    public const string RanOutOfTime = "ran out of time";

    /// <summary>Appended to the leaver's nickname.</summary>
    public const string LeftTheGame = " left the game.";

    public static string MustHitBallFirst(int lowestBall) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, MustHitBallFirstFormat, lowestBall);
}
