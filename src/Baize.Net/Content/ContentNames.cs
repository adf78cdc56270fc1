using System.Text.RegularExpressions;

namespace Baize.Net.Content;

/// <summary>
/// The one rule for a picture's file name, on the server and in the game: letters, digits, '_' and
/// '-', then ".png". No separators, dots or drive letters can get through, so a name never leaves
/// the folder it is joined to.
/// </summary>
public static partial class ContentNames
{
    public const int MaxLength = 64;

    public static bool IsSafePictureName(string? name) =>
        name is { Length: > 0 and <= MaxLength } && SafeName().IsMatch(name);

    // \z, not $: "$" would also match before a trailing newline.
    [GeneratedRegex(@"^[A-Za-z0-9_-]+\.png\z", RegexOptions.CultureInvariant)]
    private static partial Regex SafeName();
}
