using System.Globalization;
using System.Text.Json;

namespace Baize.Server.Wallet;

/// <summary>Lenient reads of a request body: strings, and whole KES sent as a JSON number or integer text.</summary>
public sealed class WalletRequest
{
    private readonly JsonElement _root;

    private WalletRequest(JsonElement root)
    {
        _root = root;
    }

    public static WalletRequest? Parse(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? new WalletRequest(document.RootElement.Clone()) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string String(string name) =>
        _root.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Number => value.GetRawText(),
            _ => "",
        } : "";

    /// <summary>
    /// The amount as whole KES, or null. 7.0 is 7 (the withdrawal fee is written so); 7.5, blanks
    /// around integer text, signs and exponents that do not make a whole number are refused.
    /// </summary>
    public long? WholeAmount(string name)
    {
        if (!_root.TryGetProperty(name, out var value))
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt64(out var whole))
            {
                return whole;
            }

            return value.TryGetDecimal(out var number) && number == decimal.Truncate(number) && number is >= long.MinValue and <= long.MaxValue
                ? (long)number
                : null;
        }

        return value.ValueKind == JsonValueKind.String
            && long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : null;
    }
}
