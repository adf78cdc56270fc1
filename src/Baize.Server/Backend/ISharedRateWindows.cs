namespace Baize.Server.Backend;

/// <summary>
/// Fixed-window counts shared by every node of a cluster, so a limit per client address holds however
/// many nodes the client spreads its attempts over. A node alone has none and counts in process.
/// </summary>
public interface ISharedRateWindows
{
    /// <summary>Takes one permit from the current window of that limit and partition; false when none is left.</summary>
    /// <exception cref="InvalidOperationException">The shared store did not answer; the caller counts in process instead.</exception>
    bool TryTake(string limit, string partition, int permits, TimeSpan window);
}
