namespace Baize.Game.Rules;

/// <summary>
/// How the table's objects are tagged: the cue ball "WhiteBall", object ball n "Ball" + n, the pocket
/// numbered k "Pot" + k, cushions "bumper". The rules identify everything they are told about by tag.
/// </summary>
public static class BallTags
{
    public const string WhiteBall = "WhiteBall";
    public const string BallPrefix = "Ball";
    public const string PocketPrefix = "Pot";
    public const string Cushion = "bumper";

    /// <summary>The ball's number (0 for the cue ball), or null when the tag is no ball's.</summary>
    public static int? TryGetNumber(string? tag)
    {
        if (tag is null) return null;
        if (tag == WhiteBall) return 0;
        if (!tag.StartsWith(BallPrefix, StringComparison.Ordinal)) return null;
        return int.TryParse(tag.AsSpan(BallPrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 15
            ? n
            : null;
    }

    public static string ForBall(int number) => number == 0 ? WhiteBall : BallPrefix + number;

    public static string ForPocket(int pocketNumber) => PocketPrefix + pocketNumber;

    /// <summary>Pocket triggers carry "Pot" somewhere in their tag.</summary>
    public static bool IsPocket(string? tag) => tag is not null && tag.Contains(PocketPrefix, StringComparison.Ordinal);

    public static bool IsCushion(string? tag) => tag == Cushion;

    /// <summary>The pocket is the one the shooter called ("Pot" + <paramref name="calledPocketId"/>).</summary>
    public static bool IsCalledPocket(string pocketTag, int calledPocketId) =>
        string.Equals(pocketTag, ForPocket(calledPocketId), StringComparison.Ordinal);
}
