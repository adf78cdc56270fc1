using System.Globalization;
using System.Text.Json;
using Baize.Server.Backend;

namespace Baize.Server.Wallet;

/// <summary>Lenient reads of a request body: strings, and whole KES sent as a JSON number or integer text.</summary>
public sealed class WalletRequest
{
    private readonly JsonElement _root;

    private WalletRequest(JsonElement root)
    {
        _root = root;
    }

    public static WalletRequest? Parse(string body) => Parse(body, out _);

    /// <summary>
    /// The body, or null with the reason: not a JSON object, or a text in it (a name or a value) that
    /// the databases cannot store as it is: a lone surrogate or a control character.
    /// </summary>
    public static WalletRequest? Parse(string body, out string? refusal)
    {
        refusal = "The body must be a JSON object.";
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            refusal = UnstorableText(document.RootElement);
            return refusal is null ? new WalletRequest(document.RootElement.Clone()) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? UnstorableText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var problem = Check(property.Name) ?? UnstorableText(property.Value);
                    if (problem is not null)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    var problem = UnstorableText(item);
                    if (problem is not null)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.String:
                try
                {
                    return Check(element.GetString() ?? "");
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate ("\ud800") cannot be read as a .NET string at all.
                    return "Texts must be valid Unicode.";
                }

            default:
                return null;
        }

        static string? Check(string text) => InputRules.Storable("text", text, allowLineBreaks: false) is null
            ? null
            : "Texts may not hold control characters or invalid Unicode.";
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
