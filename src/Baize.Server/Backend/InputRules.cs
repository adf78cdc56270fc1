using System.Net.Mail;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend;

/// <summary>The length and form every input is checked against; each check returns the error or null.</summary>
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

        return null;
    }

    public BackendError? UserName(string? value) =>
        Required("userName", value, _settings.MaxUserNameLength)
        ?? (value!.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null
            : BackendError.Invalid("userName may hold only letters, digits, '_', '-' and '.'."));

    public BackendError? DisplayName(string? value) => Text("displayName", value, _settings.MaxDisplayNameLength);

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
            : null;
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
                : null;

    private static BackendError? Required(string field, string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value))
        {
            return BackendError.Invalid($"{field} is required.");
        }

        return value.Length > maxLength ? BackendError.Invalid($"{field} is longer than {maxLength} characters.") : null;
    }

    private static BackendError? Text(string field, string? value, int maxLength)
    {
        var missing = Required(field, value, maxLength);
        if (missing is not null)
        {
            return missing;
        }

        if (value!.Any(char.IsControl))
        {
            return BackendError.Invalid($"{field} may not hold control characters.");
        }

        return value!.Trim().Length != value.Length ? BackendError.Invalid($"{field} may not start or end with blanks.") : null;
    }

    private static string Shorten(string value) => value.Length <= 20 ? value : value[..20] + "…";
}
