using System.Security.Cryptography;
using Baize.Server.Backend.Accounts;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Baize.Server.Console;

/// <summary>
/// Creating operators and checking their passwords (the framework's PBKDF2 hasher). A new operator
/// gets a one-time password that opens nothing but the page that replaces it.
/// </summary>
public sealed class OperatorAccounts
{
    public const int MaxNameLength = 64;
    private const int MaxPasswordLength = 256;
    private const string OneTimeAlphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private readonly PasswordHasher<ConsoleOperator> _hasher = new();
    private readonly OperatorStore _store;
    private readonly TimeProvider _time;
    private readonly ConsoleSettings _settings;
    private readonly Lazy<string> _dummyHash;

    public OperatorAccounts(OperatorStore store, TimeProvider time, IOptions<ConsoleSettings> settings)
    {
        _store = store;
        _time = time;
        _settings = settings.Value;
        _dummyHash = new Lazy<string>(() => _hasher.HashPassword(null!, SecretHashing.NewSecret()));
    }

    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>Adds an operator; returns the one-time password, or null when the name is taken.</summary>
    public async Task<string?> AddAsync(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException("An operator name is 1 to 64 letters, digits, '.', '-' or '_'.", nameof(name));
        }

        var password = RandomNumberGenerator.GetString(OneTimeAlphabet, 20);
        var added = await _store.TryAddAsync(SecretHashing.NewBackendId(), name, _hasher.HashPassword(null!, password), _time.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
        return added ? password : null;
    }

    /// <summary>The operator when the password is right; an unknown name costs the same hash as a wrong password.</summary>
    public async Task<ConsoleOperator?> VerifyAsync(string? name, string? password)
    {
        if (!IsValidName(name) || password is not { Length: > 0 and <= MaxPasswordLength })
        {
            return null;
        }

        var found = await _store.FindByNameAsync(name!).ConfigureAwait(false);
        var result = _hasher.VerifyHashedPassword(null!, found?.PasswordHash ?? _dummyHash.Value, password);
        if (found is null || result == PasswordVerificationResult.Failed)
        {
            return null;
        }

        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await _store.SetPasswordAsync(found.Id, _hasher.HashPassword(null!, password), found.MustChangePassword).ConfigureAwait(false);
        }

        return found;
    }

    /// <summary>Null when the new password is accepted and stored; otherwise why not.</summary>
    public async Task<string?> ChangePasswordAsync(ConsoleOperator who, string? current, string? next, string? confirm)
    {
        if (await VerifyAsync(who.Name, current).ConfigureAwait(false) is null)
        {
            return "The current password is wrong.";
        }

        if (next is null || next.Length < _settings.MinPasswordLength || next.Length > MaxPasswordLength)
        {
            return $"The new password must be {_settings.MinPasswordLength} to {MaxPasswordLength} characters.";
        }

        if (next != confirm)
        {
            return "The two new passwords differ.";
        }

        if (next == current)
        {
            return "The new password must differ from the current one.";
        }

        await _store.SetPasswordAsync(who.Id, _hasher.HashPassword(null!, next), mustChange: false).ConfigureAwait(false);
        return null;
    }
}
