namespace Baize.Game.Rules;

/// <summary>
/// The texts the rules and the turn manager show. The watcher's screen rewrites those that begin with
/// "You" with the opponent's name, so their wording matters.
/// </summary>
public static class FoulMessages
{
    public const string CUE_BALL_POTTED = "You poted cue ball";
    public const string NO_BALL_STRUCK = "Cue ball didn't strike another ball";
    public const string NO_CUSHION_AFTER_CONTACT = "No balls hit the ray after first contact";
    public const string FAILED_TO_HIT_STRIPED = "You failed to hit striped ball";
    public const string FAILED_TO_HIT_SOLID = "You failed to hit solid ball";
    public const string FAILED_TO_HIT_EIGHT = "You failed to hit 8 ball";

    /// <summary>{0} is the lowest ball on the table.</summary>
    public const string MUST_HIT_BALL_FIRST = "Must hit ball {0} first";

    public const string NINE_BALL_WRONG_POCKET = "9-ball wrong pocket \u2014 foul";
    public const string NINE_BALL_AND_CUE_POTTED = "9-ball and cue potted \u2014 respawn";

    public const string RAN_OUT_OF_TIME = "ran out of time";

    /// <summary>Appended to the leaver's nickname.</summary>
    public const string LEFT_THE_GAME = " left the game.";

    public static string MustHitBallFirst(int lowestBall) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, MUST_HIT_BALL_FIRST, lowestBall);
}
