namespace Baize.Server.Wallet;

/// <summary>Kenyan mobile numbers in the international form: "254" and nine more digits.</summary>
public static class PhoneNumbers
{
    public static bool IsValid(string? phone) =>
        phone is { Length: 12 } && phone.StartsWith("254", StringComparison.Ordinal) && phone.All(char.IsAsciiDigit);

    /// <summary>The stored form of a number as the player entered it ("07…", "+254…", "254…"), or null.</summary>
    public static string? Normalise(string? phone)
    {
        var text = phone?.Trim().Replace(" ", "", StringComparison.Ordinal) ?? "";
        if (text.StartsWith('+'))
        {
            text = text[1..];
        }
        else if (text.StartsWith('0'))
        {
            text = "254" + text[1..];
        }

        return IsValid(text) ? text : null;
    }

    /// <summary>What logs and pages show of a number: its country code and last three digits.</summary>
    public static string Mask(string? phone) =>
        phone is { Length: > 6 } ? phone[..3] + new string('*', phone.Length - 6) + phone[^3..] : "***";
}
