namespace Baize.Server.Backend;

/// <summary>
/// Settings of the "RateLimits" section: per client address, fixed windows, and per account, a
/// backoff after wrong passwords (<see cref="Accounts.LoginThrottle"/>). Tests and the load
/// benchmark switch them off; a deployment keeps them on.
/// </summary>
public sealed class RateLimitSettings
{
    public const string Section = "RateLimits";

    public bool Enabled { get; set; } = true;

    public int LoginPermits { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    public int RecoveryPermits { get; set; } = 5;

    public TimeSpan RecoveryWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong passwords in a row an account takes before it makes the guesser wait.</summary>
    public int AccountFreeFailures { get; set; } = 5;

    /// <summary>The first wait; it doubles with each further wrong password.</summary>
    public TimeSpan AccountBackoff { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait, kept short so a stranger's guesses cannot lock the owner out for long.</summary>
    public TimeSpan AccountMaxBackoff { get; set; } = TimeSpan.FromMinutes(5);
}
