namespace Baize.Game.Wallet;

/// <summary>M-Pesa numbers as the wallet takes them: "254" and nine digits.</summary>
public static class MpesaNumber
{
    /// <summary>
    /// The international form of what the player typed ("0712 345 678", "0112345678", "+254712345678",
    /// "254712345678"), or null when it is not a Kenyan mobile number.
    /// </summary>
    public static string? Normalise(string? typed)
    {
        var text = new string((typed ?? "").Where(c => c is not (' ' or '-')).ToArray());
        if (text.StartsWith('+')) text = text[1..];
        else if (text.Length == 10 && text[0] == '0' && text[1] is '7' or '1') text = "254" + text[1..];
        return text.Length == 12 && text.StartsWith("254", StringComparison.Ordinal) && text.All(char.IsAsciiDigit) ? text : null;
    }

    /// <summary>What screens and logs show of a number: 2547•••••123.</summary>
    public static string Mask(string? number) =>
        number is { Length: > 7 } ? number[..4] + new string('•', number.Length - 7) + number[^3..] : "•••";
}
