namespace Baize.Game.Account;

/// <summary>What the register dialog says about input it or the server refused: the field, and the rule it broke.</summary>
public static class RegistrationMessages
{
    public const string Email = "E-mail not valid: use name@example.com, in lower case";
    public const string Nickname = "Nickname missing: enter the name others will see";
    public static readonly string Password = $"Password too short: at least {EmailAddressRules.MinimumPasswordLength} characters";

    /// <summary>The first field the dialog's own rules refuse, or null when all three pass.</summary>
    public static string? ForInput(string email, string password, string nickname) =>
        !EmailAddressRules.IsValidEmail(email) ? Email
        : password.Length < EmailAddressRules.MinimumPasswordLength ? Password
        : nickname.Length == 0 ? Nickname
        : null;

    /// <summary>
    /// The server's refusal names its field first ("password must have 6 to 128 characters."); the player
    /// reads the dialog's names for the fields.
    /// </summary>
    public static string ForRefusal(string serverMessage)
    {
        var space = serverMessage.IndexOf(' ', StringComparison.Ordinal);
        var field = space < 0 ? serverMessage : serverMessage[..space];
        var rule = space < 0 ? "" : serverMessage[space..].TrimEnd('.');
        return field switch
        {
            "email" => Email,
            "password" => "Password" + rule,
            "userName" or "displayName" => "Nickname" + rule,
            _ => "Invalid input: " + serverMessage.TrimEnd('.'),
        };
    }
}
