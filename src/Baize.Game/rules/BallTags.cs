namespace Baize.Game.Rules;

/// <summary>
/// How the table's objects are tagged: the cue ball "WhiteBall", object ball n "Ball" + n, the pocket
/// numbered k "Pot" + k, cushions "bumper". The rules identify everything they are told about by tag.
/// </summary>
public static class BallTags
{
    public const string WHITE_BALL = "WhiteBall";
    public const string BALL_PREFIX = "Ball";
    public const string POCKET_PREFIX = "Pot";
    public const string CUSHION = "bumper";

    /// <summary>The ball's number (0 for the cue ball), or null when the tag is no ball's.</summary>
    public static int? TryGetNumber(string? tag)
    {
        if (tag is null) return null;
        if (tag == WHITE_BALL) return 0;
        if (!tag.StartsWith(BALL_PREFIX, StringComparison.Ordinal)) return null;
        return int.TryParse(tag.AsSpan(BALL_PREFIX.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 15
            ? n
            : null;
    }

    public static string ForBall(int number) => number == 0 ? WHITE_BALL : BALL_PREFIX + number;

    public static string ForPocket(int pocketNumber) => POCKET_PREFIX + pocketNumber;

    /// <summary>Pocket triggers carry "Pot" somewhere in their tag.</summary>
    public static bool IsPocket(string? tag) => tag is not null && tag.Contains(POCKET_PREFIX, StringComparison.Ordinal);

    public static bool IsCushion(string? tag) => tag == CUSHION;

    /// <summary>The pocket is the one the shooter called ("Pot" + <paramref name="calledPocketId"/>).</summary>
    public static bool IsCalledPocket(string pocketTag, int calledPocketId) =>
        string.Equals(pocketTag, ForPocket(calledPocketId), StringComparison.Ordinal);
}
