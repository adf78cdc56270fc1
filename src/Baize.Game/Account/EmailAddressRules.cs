using System.Text.RegularExpressions;

namespace Baize.Game.Account;

/// <summary>What the registration dialog accepts before anything is sent.</summary>
public static partial class EmailAddressRules
{
    public const int MinimumPasswordLength = 6;

    // Case-sensitive on purpose: an address starting with a capital letter is refused, as players
    // who typed one by mistake would otherwise be unable to log in with the lower-case form later.
    [GeneratedRegex("""^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""", RegexOptions.None, 250)]
    private static partial Regex EmailPattern();

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static bool IsValidRegistration(string? email, string? password, string? nickname) =>
        IsValidEmail(email) && (password?.Length ?? 0) >= MinimumPasswordLength && !string.IsNullOrEmpty(nickname);
}
