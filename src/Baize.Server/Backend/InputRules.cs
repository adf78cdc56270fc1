using System.Globalization;
using System.Net.Mail;
using System.Text;
using ADRaffy.ENSNormalize;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend;

/// <summary>
/// The length and form every input is checked against; each check returns the error or null. Every
/// text is refused when it holds invalid UTF-16 (a lone surrogate) or a control character (free text
/// such as record values may hold tabs and line breaks), so both databases store exactly what was accepted.
/// </summary>
public sealed class InputRules
{
    private const int MaxEmailLength = 254;
    private readonly BackendSettings _settings;

    public InputRules(IOptions<BackendSettings> settings)
    {
        _settings = settings.Value;
    }

    public BackendSettings Settings => _settings;

    public BackendError? CustomId(string? value) =>
        Required("customId", value, _settings.MaxCustomIdLength)
        ?? (value!.Length < _settings.MinCustomIdLength
            ? BackendError.Invalid($"customId must have {_settings.MinCustomIdLength} to {_settings.MaxCustomIdLength} characters.")
            : null)
        ?? (value!.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')
            ? null
            : BackendError.Invalid("customId may hold only letters, digits, '-', '_' and '.'."));

    public BackendError? Email(string? value)
    {
        var missing = Required("email", value, MaxEmailLength);
        if (missing is not null)
        {
            return missing;
        }

        // The parsed address must be the whole text: no display name, brackets or blanks around it.
        return MailAddress.TryCreate(value, out var parsed) && parsed.Address == value && parsed.DisplayName.Length == 0
            ? null
            : BackendError.Invalid("email is not a valid mail address.");
    }

    public BackendError? Password(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return BackendError.Invalid("password is required.");
        }

        if (value.Length < _settings.MinPasswordLength || value.Length > _settings.MaxPasswordLength)
        {
            return BackendError.Invalid($"password must have {_settings.MinPasswordLength} to {_settings.MaxPasswordLength} characters.");
        }

        return Storable("password", value, allowLineBreaks: false);
    }

    public BackendError? UserName(string? value) =>
        Required("userName", value, _settings.MaxUserNameLength)
        ?? (value!.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null
            : BackendError.Invalid("userName may hold only letters, digits, '_', '-' and '.'."));

    /// <summary>
    /// A display name: no control, format (right-to-left overrides, zero-width spaces, byte-order
    /// marks), private-use or line-separator characters, stored and compared in Unicode NFC.
    /// <paramref name="normalised"/> is the form to store.
    /// </summary>
    public BackendError? DisplayName(string? value, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrEmpty(value))
        {
            return BackendError.Invalid("displayName is required.");
        }

        var invalid = Name("displayName", value, out var nfc);
        if (invalid is not null)
        {
            return invalid;
        }

        if (nfc.Length > _settings.MaxDisplayNameLength)
        {
            return BackendError.Invalid($"displayName is longer than {_settings.MaxDisplayNameLength} characters.");
        }

        if (nfc.Trim().Length != nfc.Length)
        {
            return BackendError.Invalid("displayName may not start or end with blanks.");
        }

        normalised = nfc;
        return null;
    }

    /// <summary>
    /// A name shown to other players (a display name, the game's "PlayerName" record): the characters
    /// that can hide or reorder text are refused and the rest is normalised to NFC, so two names that
    /// look alike are stored alike. Empty is allowed; the callers add their own length rules.
    /// </summary>
    public static BackendError? Name(string field, string? value, out string normalised)
    {
        normalised = "";
        if (value is null)
        {
            return BackendError.Invalid($"{field} is required.");
        }

        var invalid = Storable(field, value, allowLineBreaks: false);
        if (invalid is not null)
        {
            return invalid;
        }

        foreach (var rune in value.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return BackendError.Invalid($"{field} may not hold invisible or direction-changing characters (U+{rune.Value:X4}).");
            }
        }

        // The runtime runs without ICU (invariant globalization), where string.Normalize leaves
        // non-ASCII text as it is; this normaliser carries its own Unicode tables.
        normalised = value.All(char.IsAscii) ? value : ENSNormalize.NF.NFC(value);
        return null;
    }

    /// <summary>
    /// Whether the text can be stored as it is on both databases: valid UTF-16 (no lone surrogate),
    /// and no control characters except, where <paramref name="allowLineBreaks"/>, tab, CR and LF.
    /// </summary>
    public static BackendError? Storable(string field, string value, bool allowLineBreaks)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }

            if (char.IsSurrogate(c))
            {
                return BackendError.Invalid($"{field} is not valid Unicode text.");
            }

            if (char.IsControl(c) && !(allowLineBreaks && c is '\t' or '\n' or '\r'))
            {
                return BackendError.Invalid($"{field} may not hold control characters.");
            }
        }

        return null;
    }

    public BackendError? BackendId(string? value, string field) =>
        Required(field, value, 64)
        ?? (value!.All(char.IsAsciiHexDigit) ? null : BackendError.Invalid($"{field} is not a backend id."));

    public BackendError? RecordKey(string? value) =>
        Required("record key", value, _settings.MaxRecordKeyLength)
        ?? (value!.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null
            : BackendError.Invalid($"record key '{Shorten(value!)}' may hold only letters, digits, '_', '-' and '.'."));

    public BackendError? RecordValue(string key, string? value)
    {
        if (value is null)
        {
            return BackendError.Invalid($"record '{key}' has no value.");
        }

        return value.Length > _settings.MaxRecordValueLength
            ? BackendError.Invalid($"record '{key}' is longer than {_settings.MaxRecordValueLength} characters.")
            : Storable($"record '{key}'", value, allowLineBreaks: true);
    }

    public BackendError? TitleDataKey(string? value) =>
        Required("key", value, _settings.MaxRecordKeyLength)
        ?? (value!.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null
            : BackendError.Invalid("key may hold only letters, digits, '_', '-' and '.'."));

    public BackendError? TitleDataValue(string? value) =>
        value is null
            ? BackendError.Invalid("value is required.")
            : value.Length > _settings.MaxTitleDataValueLength
                ? BackendError.Invalid($"value is longer than {_settings.MaxTitleDataValueLength} characters.")
                : Storable("value", value, allowLineBreaks: true);

    private static BackendError? Required(string field, string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value))
        {
            return BackendError.Invalid($"{field} is required.");
        }

        return value.Length > maxLength
            ? BackendError.Invalid($"{field} is longer than {maxLength} characters.")
            : Storable(field, value, allowLineBreaks: false);
    }

    private static string Shorten(string value) => value.Length <= 20 ? value : value[..20] + "…";
}
