/*
 * Signs players in by custom id or by e-mail and password, registers e-mail accounts, re-checks an
 * account's secret and resets forgotten passwords by mail. Expected refusals are returned as
 * BackendError values, not thrown. Successful logins and registrations end in LoggedInAsync, which
 * opens the session. E-mail login and VerifySecretAsync share one throttle: it is asked before a
 * secret is checked and told the result afterwards. Recovery takes two calls: RequestRecoveryAsync
 * mails a token, and ResetPasswordAsync consumes it.
 */
using Baize.Engine.Platform.Backend;
using Baize.Net.Backend.Wire;
using Baize.Server.Backend.Mail;
using Baize.Server.Hosting;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using MimeKit;

namespace Baize.Server.Backend.Accounts;

/// <summary>Logins, registration, password recovery and reset.</summary>
public sealed class AccountService
{
    // Stands in for the account of an unknown address, so a failed login costs the same slow hash either way.
    private static readonly object _hasherUser = new();

    private readonly AccountStore _accounts;
    private readonly SessionStore _sessions;
    private readonly PasswordResetStore _resets;
    private readonly InputRules _rules;
    /// <summary>
    /// The library's hasher does not use its user argument, so one shared object serves for all
    /// accounts. Salt and settings are part of the hash string, so that string is enough to verify
    /// a password.
    /// </summary>
    private readonly PasswordHasher<object> _hasher = new();
    private readonly MailQueue _mail;
    private readonly MailSettings _mailSettings;
    private readonly ServerEndpointInfo _endpoint;
    private readonly TimeProvider _time;
    private readonly ILogger<AccountService> _log;
    private readonly LoginThrottle _throttle;
    /// <summary>
    /// Verified in place of a real hash when the address is unknown or its account has no password,
    /// so those cases run a password verification too.
    /// </summary>
    private readonly Lazy<string> _decoyHash;

    public AccountService(AccountStore accounts, SessionStore sessions, PasswordResetStore resets, InputRules rules, MailQueue mail,
        IOptions<MailSettings> mailSettings, ServerEndpointInfo endpoint, TimeProvider time, LoginThrottle throttle, ILogger<AccountService> log)
    {
        _throttle = throttle;
        _accounts = accounts;
        _sessions = sessions;
        _resets = resets;
        _rules = rules;
        _mail = mail;
        _mailSettings = mailSettings.Value;
        _endpoint = endpoint;
        _time = time;
        _log = log;
        // Made at first use and then kept; Lazy's default mode runs the factory once even when
        // several logins ask together. The secret behind the hash is not kept here.
        _decoyHash = new Lazy<string>(() => _hasher.HashPassword(_hasherUser, SecretHashing.NewSecret()));
    }

    /// <summary>
    /// Finds a guest account by the hash of its custom id, or creates one when the request allows
    /// it. The response reports created as true only to the call whose own insert succeeded.
    /// </summary>
    public async Task<Outcome<LoginResponse>> LoginWithCustomIdAsync(CustomIdLoginRequest? request)
    {
        var invalid = _rules.CustomId(request?.CustomId);
        if (invalid is not null)
        {
            return invalid;
        }

        // Relies on the rule above to refuse a null request or id. Only the hash is handed to the
        // store, for the lookup and the insert alike.
        var hash = SecretHashing.Hash(request!.CustomId!);
        var id = await _accounts.FindByCustomIdAsync(hash).ConfigureAwait(false);
        var created = false;
        if (id is null)
        {
            if (!request.CreateAccount)
            {
                return new BackendError(BackendErrorCode.AccountNotFound, "No account has this custom id.");
            }

            var newId = SecretHashing.NewBackendId();
            // If two first logins overlap, both may find no account and try to insert. The one
            // that gets false drops its newId, looks the hash up again and logs in to the other's
            // account with created false.
            created = await _accounts.TryCreateGuestAsync(newId, hash, Now()).ConfigureAwait(false);
            // A concurrent first login of the same device may have won; both then use its account.
            id = created ? newId : await _accounts.FindByCustomIdAsync(hash).ConfigureAwait(false);
            // Neither created nor found, so there is no account to open a session for.
            if (id is null)
            {
                return new BackendError(BackendErrorCode.ServerError, "The account could not be created.");
            }

            if (created)
            {
                _log.LogInformation("Created guest account {BackendId}", id);
            }
        }

        return await LoggedInAsync(id, created).ConfigureAwait(false);
    }

    /// <param name="client">The caller's address (behind a trusted proxy, the one it forwarded).</param>
    public async Task<Outcome<LoginResponse>> LoginWithEmailAsync(EmailLoginRequest? request, System.Net.IPAddress? client = null)
    {
        // The password is only checked for presence here; the full password rule applies where one
        // is chosen, at registration and reset.
        var invalid = _rules.Email(request?.Email) ?? (string.IsNullOrEmpty(request?.Password) ? BackendError.Invalid("password is required.") : null);
        if (invalid is not null)
        {
            return invalid;
        }

        // Gives the same answer as a wrong password, before any lookup, hashing or throttle count
        // is spent on the input.
        if (request!.Password!.Length > _rules.Settings.MaxPasswordLength)
        {
            return WrongCredentials();
        }

        var emailKey = AccountStore.EmailKey(request.Email!);
        var account = await _accounts.FindByEmailAsync(emailKey).ConfigureAwait(false);
        // An unknown address is throttled like an account, so the limit does not tell which exist.
        var throttleKey = account?.Id ?? "email:" + emailKey;
        // Asked before the hash is verified, so a blocked caller costs no hashing, and even the
        // right password is refused until the wait is over.
        if (_throttle.Blocked(throttleKey, client) is { } wait)
        {
            return TooManyGuesses(wait);
        }

        var storedHash = account?.PasswordHash is { Length: > 0 } h ? h : _decoyHash.Value;
        var verdict = _hasher.VerifyHashedPassword(_hasherUser, storedHash, request.Password);
        // The null test stands apart from the verdict: whatever the decoy comparison gives, an
        // unknown address cannot log in.
        if (account is null || verdict == PasswordVerificationResult.Failed)
        {
            _throttle.Failed(throttleKey);
            return WrongCredentials();
        }

        _throttle.Succeeded(throttleKey, client);

        // The password matched a hash made with older settings. The plain password is at hand only
        // during a login, so this is the moment to store a renewed hash.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await _accounts.SetPasswordHashAsync(account.Id, _hasher.HashPassword(_hasherUser, request.Password)).ConfigureAwait(false);
        }

        return await LoggedInAsync(account.Id, created: false).ConfigureAwait(false);
    }

    /// <summary>
    /// Registers an e-mail account with an optional user name and logs it in. The lookups before
    /// the insert give an early, exact refusal, but the insert decides, because another
    /// registration can take a key in between.
    /// </summary>
    public async Task<Outcome<LoginResponse>> RegisterAsync(RegisterRequest? request)
    {
        // The first broken rule is the one reported. An empty user name counts as not given: it
        // skips its rule here, and becomes null below, which skips the taken check.
        var invalid = _rules.Email(request?.Email) ?? _rules.Password(request?.Password)
            ?? (string.IsNullOrEmpty(request?.UserName) ? null : _rules.UserName(request.UserName));
        if (invalid is not null)
        {
            return invalid;
        }

        var email = request!.Email!;
        var userName = string.IsNullOrEmpty(request.UserName) ? null : request.UserName;
        var emailKey = AccountStore.EmailKey(email);
        if (await _accounts.EmailTakenAsync(emailKey).ConfigureAwait(false))
        {
            return EmailTaken();
        }

        // The lookup key is upper-cased without regard to culture, so "Ann" and "ANN" ask for the
        // same name.
        if (userName is not null && await _accounts.UserNameTakenAsync(userName.ToUpperInvariant()).ConfigureAwait(false))
        {
            return UserNameTaken();
        }

        var id = SecretHashing.NewBackendId();
        // Hashing is slow on purpose, so it waits until the cheaper refusals are past.
        var hash = _hasher.HashPassword(_hasherUser, request.Password!);
        if (!await _accounts.TryCreateEmailAccountAsync(id, email, emailKey, userName, hash, Now()).ConfigureAwait(false))
        {
            // Lost a race with another registration: tell which key it took.
            return await _accounts.EmailTakenAsync(emailKey).ConfigureAwait(false) ? EmailTaken() : UserNameTaken();
        }

        _log.LogInformation("Registered account {BackendId}", id);
        return await LoggedInAsync(id, created: true).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks the account's own secret again for a sensitive change (the wallet's payout number): the
    /// password of an e-mail account, the device id of a guest. Held to the same per-account limit
    /// as logins. Null when it matches, else the refusal (InvalidCredentials or RateLimited).
    /// </summary>
    public async Task<BackendError?> VerifySecretAsync(string accountId, string? secret, System.Net.IPAddress? client)
    {
        // E-mail login also uses the account id as its throttle key, so wrong guesses there and
        // here count under the same key.
        if (_throttle.Blocked(accountId, client) is { } wait)
        {
            return TooManyGuesses(wait);
        }

        var credentials = await _accounts.FindCredentialsAsync(accountId).ConfigureAwait(false);
        var matches = false;
        // Which kind of secret the account has is not yet looked at, so the larger of the two
        // limits applies. An empty or over-long secret, or an unknown account, leaves matches
        // false and ends in the same counted refusal as a wrong one.
        if (!string.IsNullOrEmpty(secret) && secret.Length <= Math.Max(_rules.Settings.MaxPasswordLength, _rules.Settings.MaxCustomIdLength) && credentials is not null)
        {
            // A password hash takes precedence: on an account that has both, the device id is not
            // accepted here.
            if (credentials.Item1 is { Length: > 0 } passwordHash)
            {
                // SuccessRehashNeeded counts as a match too; renewing the hash is left to the
                // e-mail login.
                matches = _hasher.VerifyHashedPassword(_hasherUser, passwordHash, secret) != PasswordVerificationResult.Failed;
            }
            else if (credentials.Item2 is { Length: > 0 } deviceHash)
            {
                // The secret is hashed as at a custom id login and compared with the stored hash.
                // For equal lengths the comparison takes the same time wherever the two differ.
                matches = System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(SecretHashing.Hash(secret)), System.Text.Encoding.ASCII.GetBytes(deviceHash));
            }
        }

        if (!matches)
        {
            _throttle.Failed(accountId);
            return new BackendError(BackendErrorCode.InvalidCredentials, "The password is wrong.");
        }

        _throttle.Succeeded(accountId, client);
        return null;
    }

    /// <summary>Queues a reset mail when the address has an account; the answer is the same either way.</summary>
    public async Task<BackendError?> RequestRecoveryAsync(RecoveryRequest? request)
    {
        var invalid = _rules.Email(request?.Email);
        if (invalid is not null)
        {
            return invalid;
        }

        var email = request!.Email!;
        var account = await _accounts.FindByEmailAsync(AccountStore.EmailKey(email)).ConfigureAwait(false);
        // Null is also what a queued mail returns, so a caller must not read it as proof that a
        // mail was sent.
        if (account is null)
        {
            return null;
        }

        // Awaited before the mail is queued, so no link goes out ahead of its token.
        var token = await _resets.CreateAsync(account.Id).ConfigureAwait(false);
        // Joined by the Uri rules: a ResetPage that starts with a slash replaces any path in the
        // base address. Escaping keeps characters such as "+" intact in the query.
        var link = new Uri(_endpoint.PublicBaseAddress, BackendRoutes.ResetPage + "?token=" + Uri.EscapeDataString(token));
        _mail.Enqueue(ComposeRecoveryMail(email, link));
        return null;
    }

    /// <summary>Sets a new password through a reset link; the link works once and ends every session.</summary>
    public async Task<BackendError?> ResetPasswordAsync(string? token, string? password)
    {
        // Bounds the input before it reaches the store: 128 characters pass, 129 are refused.
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return BackendError.Invalid("The reset link is not valid.");
        }

        // Checked before the token is consumed, so a password that breaks the rules does not use
        // up the link.
        var invalid = _rules.Password(password);
        if (invalid is not null)
        {
            return invalid;
        }

        var accountId = await _resets.ConsumeAsync(token).ConfigureAwait(false);
        if (accountId is null)
        {
            return new BackendError(BackendErrorCode.InvalidCredentials, "The reset link has expired or was already used.");
        }

        await _accounts.SetPasswordHashAsync(accountId, _hasher.HashPassword(_hasherUser, password!)).ConfigureAwait(false);
        // Runs after the new hash is stored. In the reverse order, a login with the old password
        // between the two steps would open a session that outlives the reset.
        await _sessions.EndAllAsync(accountId).ConfigureAwait(false);
        _log.LogInformation("Password reset for account {BackendId}", accountId);
        return null;
    }

    private MimeMessage ComposeRecoveryMail(string to, Uri link)
    {
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress(_mailSettings.FromName, _mailSettings.FromAddress));
        // Parse throws on a malformed address, so the caller must have passed it through the
        // e-mail rule first.
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = "Reset your Baize password";
        message.Body = new TextPart("plain")
        {
            Text = "Someone asked to reset the password of your Baize account.\n\n" +
                   $"To choose a new password, open this link:\n{link.AbsoluteUri}\n\n" +
                   "If it was not you, ignore this mail; your password stays as it is.\n",
        };
        return message;
    }

    /// <summary>
    /// Opens a new session for an account whose identity the caller has already established;
    /// nothing is checked here.
    /// </summary>
    private async Task<LoginResponse> LoggedInAsync(string id, bool created)
    {
        var ticket = await _sessions.CreateAsync(id).ConfigureAwait(false);
        return new LoginResponse(id, ticket, created);
    }

    /// <summary>
    /// Creation times are Unix milliseconds in UTC, taken from the injected provider so that a test
    /// clock governs them.
    /// </summary>
    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Rounds up so that the player is not told to retry too early: 61.3 seconds reads as 62, and a
    /// wait of zero still reads as 1.
    /// </summary>
    private static BackendError TooManyGuesses(TimeSpan wait) =>
        new(BackendErrorCode.RateLimited, $"Too many wrong passwords for this account; try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} seconds.");

    /// <summary>
    /// One text for an unknown address, a wrong password and an over-long one, so the answer does
    /// not tell which it was.
    /// </summary>
    private static BackendError WrongCredentials() => new(BackendErrorCode.InvalidCredentials, "The e-mail address or the password is wrong.");

    private static BackendError EmailTaken() => new(BackendErrorCode.EmailAddressNotAvailable, "EmailAddressNotAvailable");

    private static BackendError UserNameTaken() => new(BackendErrorCode.UsernameNotAvailable, "UsernameNotAvailable");
}
