namespace Baize.Server.Console;

/// <summary>The "Console" settings section.</summary>
public sealed class ConsoleSettings
{
    public const string Section = "Console";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>
    /// A pending deposit or withdrawal may be settled by hand once it is this old: a younger one may
    /// still be answered by M-Pesa, and settling it as well could pay twice.
    /// </summary>
    public TimeSpan ReconcileAfter { get; set; } = TimeSpan.FromMinutes(2);

    public int MinPasswordLength { get; set; } = 12;
}
