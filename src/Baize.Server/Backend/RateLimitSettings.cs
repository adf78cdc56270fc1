namespace Baize.Server.Backend;

/// <summary>
/// Settings of the "RateLimits" section: per client address, fixed windows. Tests and the load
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
}
